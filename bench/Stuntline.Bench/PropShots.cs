/*
 * Stages a fixed sequence of scenes in one Freeroam preview and saves pictures of them as PNG
 * files. Run places the car with Drive, lets time pass with ShotPreview.Step and captures with
 * ShotPreview.Shot, so the step lengths decide which moment a picture shows. The scenes share one
 * world: broken props, the car's paint, the disabled follow camera and the weather carry over from
 * one to the next. Reordering them changes the pictures. Broken counts broken props, which tells
 * Run when the depot goes up and how many props went with it.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// Pictures of the breakable props in Freeroam's stunt park: the player's car ploughing through a fence
/// and a stack of crates (before, during, after), a fuel depot going up in a chain, a blast's smoke at
/// noon and at night, and the car's paint up close. `props-shot DIR` (needs a display; run under Xvfb).
/// </summary>
public sealed class PropShots : IBenchmark
{
    private const float FrameTime = 1f / 60f;

    public string Name => "props-shot";

    public string Description => "pictures of cars breaking props, a fuel depot chain and smoke by day and night (DIR)";

    public int Run(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : ".";
        Directory.CreateDirectory(dir);
        using var preview = ShotPreview.OpenFreeroam("Stuntline props", noon: true, out var draw);
        // Gives the scene time to bring in the player's car, which the next line requires.
        ShotPreview.Step(preview, 4f);
        var player = VehicleSceneManager.activePlayerVehicleOrNull ?? throw new InvalidOperationException("no player car");
        var damage = player.GetComponent<CarDamageAndContact>()!;
        var traffic = Component.FindFirstObjectByType<TrafficManager>();
        // Keeps the manager from running during the staged scenes; a scene without one is fine.
        if (traffic is not null)
        {
            traffic.enabled = false;
        }

        // Sampled once at the fence and used again for the depot scene, so both places must lie at
        // the same ground level.
        var y = MapCatalog.DataOf("Freeroam")!.GroundHeight(600f, 110f);

        // East across the fence line at x 600 and on into the row of crates at x 638..642.
        Drive(player, new Vector3(578f, y, 110.6f), new Vector3(1f, 0f, 0f), 85f);
        // At a steady 85 km/h, or 23.6 m/s, the car covers the 22 m to the fence in 0.93 s and the
        // 60 m to the crates in 2.54 s. The four shots fall at 0.3, 1.05, 2.5 and 3.7 s after the
        // launch.
        ShotPreview.Step(preview, 0.3f);
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_fence_before.png"), 2);
        ShotPreview.Step(preview, 0.75f);
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_fence_during.png"), 2);
        ShotPreview.Step(preview, 1.45f);
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_crates_during.png"), 2);
        ShotPreview.Step(preview, 1.2f);
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_crates_after.png"), 2);
        Console.WriteLine($"props-shot: fence and crates, car at {player.speed:F0} km/h, life {damage.CarLife:F0}/{damage.MaxCarLife:F0}, broken {Broken()}");

        // North into the second pallet of the fuel depot, watched from the side.
        var cam = Camera.main!;
        var follow = cam.GetComponent<VehicleCamera>();
        // Left running, it could move the camera away from the positions set below. It stays off
        // to the end, so each later scene has to place the camera itself.
        if (follow is not null)
        {
            follow.enabled = false;
        }

        cam.transform.position = new Vector3(558f, y + 6f, 203f);
        cam.transform.rotation = MathUtil.LookRotation(new Vector3(580f, y + 2f, 224f) - cam.transform.position, Vector3.UnitY);
        // The fence and crates are already in the count, so the depot's share is the difference
        // from this value.
        var broken = Broken();
        Drive(player, new Vector3(573.25f, y, 210f), new Vector3(0f, 0f, 1f), 60f);
        // Steps frame by frame so the first picture comes within one frame of the first break.
        // After 180 frames, or 3 s, it goes on even if nothing broke.
        for (var i = 0; i < 180 && Broken() == broken; i++)
        {
            ShotPreview.Step(preview, FrameTime);
        }

        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_depot_blast.png"), 2);
        ShotPreview.Step(preview, 0.25f);
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_depot_fire.png"), 2);
        ShotPreview.Step(preview, 1.5f);
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_depot_after.png"), 2);
        Console.WriteLine($"props-shot: fuel depot, {Broken() - broken} props broke in the chain, life {damage.CarLife:F0}");

        // The car's paint up close on a street in town, mirroring the sky and the buildings.
        var map = MapCatalog.DataOf("Freeroam")!;
        var street = map.DefaultSpawnPosition;
        // Undoes the damage from the two runs above before the close-ups.
        damage.ClearDamage();

        // A dark paint shows what it mirrors best.
        foreach (var r in player.GetComponent<CarRig>()!.MeshRenders)
        {
            foreach (var m in r.sharedMaterials)
            {
                // Having the damage property is what marks a material as car paint here; other
                // materials and empty slots are left alone. The materials are shared and not
                // restored, so the night picture shows the dark paint too.
                if (m is not null && m.HasFloat(CarDamageAndContact.DamageIntensity))
                {
                    m.SetColor("_Color", new Color(0.05f, 0.07f, 0.12f));
                }
            }
        }

        // Speed 0 parks the car with the brake on. The following 1.5 s let it drop from its
        // starting height and come to rest.
        Drive(player, street, Vector3.Transform(Vector3.UnitZ, map.DefaultSpawnRotation), 0f);
        ShotPreview.Step(preview, 1.5f);
        // Kept for the night picture, which puts the car back at this same pose, so the direction
        // still fits.
        var side = player.transform.right;
        cam.transform.position = player.transform.position + (side * 3.2f) + (player.transform.forward * 2.6f) + new Vector3(0f, 1.1f, 0f);
        cam.transform.rotation = MathUtil.LookRotation(player.transform.position + new Vector3(0f, 0.7f, 0f) - cam.transform.position, Vector3.UnitY);
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_paint_noon.png"), 2);
        var paint = player.GetComponent<SetMaterialsCubemap>()!;
        // Held so the town's reflection can be put back after the picture that shows only the sky.
        var town = RenderSettings.customReflection;
        if (town is not null)
        {
            // The four sides of the town's reflection cube in a strip, eight times enlarged.
            const int k = 8;
            // Four faces side by side: a cube of size 64 gives a strip of 2048 x 512.
            var strip = new Texture2D(town.size * 4 * k, town.size * k);
            var order = new[] { CubemapFace.NegativeX, CubemapFace.PositiveZ, CubemapFace.PositiveX, CubemapFace.NegativeZ };
            for (var f = 0; f < 4; f++)
            {
                for (var py = 0; py < strip.height; py++)
                {
                    for (var px = 0; px < town.size * k; px++)
                    {
                        // Integer division repeats each texel over an 8 x 8 block: px 0 to 7 read
                        // texel 0, px 8 reads texel 1. The first term moves face f to its own
                        // quarter of the strip.
                        strip.SetPixel((f * town.size * k) + px, py, town.GetPixel(order[f], px / k, py / k));
                    }
                }
            }

            strip.Apply();
            File.WriteAllBytes(Path.Combine(dir, "props_reflection_cube.png"), ImageConversion.EncodeToPNG(strip, includeAlpha: false));
        }

        RenderSettings.customReflection = WeatherContent.Presets[0].SkyReflection;
        // Called after each change of the reflection so that the car's materials take it up;
        // without it the picture would still mirror the town.
        paint.SetMaterialCubemap();
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_paint_noon_sky_only.png"), 2);
        RenderSettings.customReflection = town;
        paint.SetMaterialCubemap();

        // A fuel drum's smoke by day (the stunt park depot above) and at night (the dirt field depot).
        WeatherManager.Instance!.RPC_SetupWeather(3);
        paint.SetMaterialCubemap();
        ShotPreview.Step(preview, 0.2f);
        // Takes the lowest explosive prop that is still whole, which relies on the dirt field
        // lying below the other depots. First throws if none is left.
        var nightDepot = Component.FindObjectsByType<FracturableObject>().Where(p => p.BreakType == FracturableObject.breakType.Explode && !p.IsBroken).OrderBy(p => p.transform.position.Y).First();
        var at = nightDepot.transform.position;
        cam.transform.position = at + new Vector3(-22f, 8f, -28f);
        cam.transform.rotation = MathUtil.LookRotation(at + new Vector3(0f, 2f, 0f) - cam.transform.position, Vector3.UnitY);
        // Set off directly, with no car involved. The position was read beforehand, so the camera
        // is already aimed when the blast starts.
        nightDepot.Fracture(Vector3.Zero, Vector3.Zero, null, 0f, 0f);
        ShotPreview.Step(preview, 0.35f);
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_night_fire.png"), 2);
        ShotPreview.Step(preview, 1.4f);
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_night_smoke.png"), 2);
        // Same street, pose and camera offsets as at noon, so the two paint pictures differ only
        // in light and surroundings.
        Drive(player, street, Vector3.Transform(Vector3.UnitZ, map.DefaultSpawnRotation), 0f);
        ShotPreview.Step(preview, 1f);
        cam.transform.position = player.transform.position + (side * 3.2f) + (player.transform.forward * 2.6f) + new Vector3(0f, 1.1f, 0f);
        cam.transform.rotation = MathUtil.LookRotation(player.transform.position + new Vector3(0f, 0.7f, 0f) - cam.transform.position, Vector3.UnitY);
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "props_paint_night.png"), 2);
        Console.WriteLine($"props-shot: {dir}/props_*.png");
        return 0;
    }

    /// <summary>
    /// Counts from the start of the session, not per scene; callers compare it with an earlier
    /// value.
    /// </summary>
    private static int Broken()
    {
        var n = 0;
        foreach (var p in Component.FindObjectsByType<FracturableObject>(true))
        {
            n += p.IsBroken ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Places the car by writing to its body and leaves the pedals set until the next call, so a
    /// launched car keeps 0.7 throttle through the steps that follow. The heading may have any
    /// length except zero, which has no direction to normalize.
    /// </summary>
    private static void Drive(VehicleController car, Vector3 at, Vector3 heading, float kmh)
    {
        var body = car.rigid!;
        body.position = at + new Vector3(0f, 0.6f, 0f);
        body.rotation = MathUtil.LookRotation(heading, Vector3.UnitY);
        body.velocity = Vector3.Normalize(heading) * (kmh / 3.6f);
        // Clears spin left over from the previous scene, which would otherwise turn the car off
        // its new heading.
        body.angularVelocity = Vector3.Zero;
        car.externalController = true;
        car.throttleInput = kmh > 0f ? 0.7f : 0f;
        car.brakeInput = kmh > 0f ? 0f : 1f;
        car.steerInput = 0f;
    }
}
