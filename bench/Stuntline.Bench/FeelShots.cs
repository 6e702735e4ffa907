using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// Pictures of how a hit feels in Freeroam: the player's car into a lamp post at 45 km/h (before, the
/// sparks at the hit, after), one frame of a hard jolt drawn twice, camera shake on and off, and a
/// police chase left behind until it is called off.
/// `feel-shot DIR` (needs a display; run under Xvfb).
/// </summary>
public sealed class FeelShots : IBenchmark
{
    private const float FrameTime = 1f / 60f;

    public string Name => "feel-shot";

    public string Description => "pictures of a lamp post hit at 45 km/h and of a camera jolt with shake on and off (DIR)";

    public int Run(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : ".";
        Directory.CreateDirectory(dir);

        // As in content-shots: STUNTLINE_SHOT_NOCACHE=1 and STUNTLINE_SHOT_NOMERGE=1 leave those savings off, to compare.
        Stuntline.Desktop.Rendering.RenderPasses.ShadowCache = Environment.GetEnvironmentVariable("STUNTLINE_SHOT_NOCACHE") != "1";
        Stuntline.Desktop.Rendering.RenderPasses.MergeParts = Environment.GetEnvironmentVariable("STUNTLINE_SHOT_NOMERGE") != "1";
        using var preview = ShotPreview.OpenFreeroam("Stuntline feel", noon: true, out var draw);
        ShotPreview.Step(preview, 4f);
        var player = VehicleSceneManager.activePlayerVehicleOrNull ?? throw new InvalidOperationException("no player car");
        if (Component.FindFirstObjectByType<TrafficManager>() is { } traffic)
        {
            traffic.enabled = false;
        }

        var system = TrafficSystem.Instance!;
        var lamps = GameObject.Find("LampPosts")!.transform;
        var hitPost = false;
        for (var li = 0; li < lamps.childCount && !hitPost; li += 7)
        {
            var post = lamps.GetChild(li).position;
            if (!RoadFollowing.Nearest(system, post, out var seg, out var wp) || wp + 1 >= system.segments[seg].waypoints.Count)
            {
                continue;
            }

            var a = system.segments[seg].waypoints[wp].transform.position;
            var b = system.segments[seg].waypoints[wp + 1].transform.position;
            var heading = Vector3.Normalize((b - a) with { Y = 0f });
            if (Vector3.Distance(a, post) > 12f)
            {
                continue;
            }

            // Nearly along the road, the last few degrees aimed at the post.
            var start = post - (heading * 24f);
            start.Y = post.Y;
            if (!File.Exists(Path.Combine(dir, "feel_lamp_standing_side.png")))
            {
                var eye0 = Camera.main!;
                var follow0 = eye0.GetComponent<VehicleCamera>()!;
                follow0.enabled = false;
                var side0 = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, heading));
                eye0.transform.position = post + (side0 * 14f) - (heading * 2f) + new Vector3(0f, 3f, 0f);
                eye0.transform.rotation = MathUtil.LookRotation(post + (heading * 4f) - eye0.transform.position, Vector3.UnitY);
                ShotPreview.Shot(preview, draw, Path.Combine(dir, "feel_lamp_standing_side.png"), 1);
                follow0.enabled = true;
            }

            var hit = false;
            void OnHit(float rel) => hit |= rel > 5f;
            player.OnImpact += OnHit;
            Drive(player, start, Vector3.Normalize((post - start) with { Y = 0f }), 45f);
            ShotPreview.Step(preview, 0.8f);
            ShotPreview.Shot(preview, draw, Path.Combine(dir, "feel_lamp_before.png"), 1);
            for (var i = 0; i < 120 && !hit; i++)
            {
                ShotPreview.Step(preview, FrameTime);
            }

            player.OnImpact -= OnHit;
            hitPost = hit && Vector3.Distance(player.transform.position with { Y = 0f }, post with { Y = 0f }) < 4f;
            if (!hitPost)
            {
                continue;
            }

            ShotPreview.Shot(preview, draw, Path.Combine(dir, "feel_lamp_hit.png"), 1);

            // The same moment again from the side, where the car does not hide the sparks.
            var eye = Camera.main!;
            var follow = eye.GetComponent<VehicleCamera>();
            follow!.enabled = false;
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, heading));
            eye.transform.position = post + (side * 7f) - (heading * 3f) + new Vector3(0f, 1.6f, 0f);
            eye.transform.rotation = MathUtil.LookRotation(post + new Vector3(0f, 0.8f, 0f) - eye.transform.position, Vector3.UnitY);
            ShotPreview.Shot(preview, draw, Path.Combine(dir, "feel_lamp_hit_side.png"), 1);
            follow.enabled = true;
            ShotPreview.Step(preview, 0.6f);
            ShotPreview.Shot(preview, draw, Path.Combine(dir, "feel_lamp_after.png"), 1);
            var kmhAfter = player.speed;

            // The post down, from the side and further back so its whole length shows.
            ShotPreview.Step(preview, 1.6f);
            follow.enabled = false;
            var fallen = lamps.GetChild(li).GetComponent<FracturableObject>()?.LastBrokenVersion?.GetComponentInChildren<Rigidbody>();
            var lying = fallen?.worldCenterOfMass ?? post;
            eye.transform.position = lying + (side * 12f) - (heading * 4f) + new Vector3(0f, 3f, 0f);
            eye.transform.rotation = MathUtil.LookRotation(lying - eye.transform.position, Vector3.UnitY);
            ShotPreview.Shot(preview, draw, Path.Combine(dir, "feel_lamp_fallen_side.png"), 1);
            var apart = Vector3.Distance(new Vector3(lying.X, 0f, lying.Z), new Vector3(post.X, 0f, post.Z));
            Console.WriteLine($"feel-shot: the fallen post lies {apart:F1} m from its foot, its up {fallen?.transform.up.Y:F2}");
            follow.enabled = true;
            Console.WriteLine($"feel-shot: lamp post {li} at ({post.X:F0}, {post.Z:F0}) hit, car at {kmhAfter:F0} km/h 0.6 s after");
        }

        // A hard jolt frozen in time and drawn twice: the chase view with the shake, then without.
        var map = MapCatalog.DataOf("Freeroam")!;
        Drive(player, map.DefaultSpawnPosition, Vector3.Transform(Vector3.UnitZ, map.DefaultSpawnRotation), 0f);
        ShotPreview.Step(preview, 1.5f);
        var cam = VehicleSceneManager.activePlayerCameraOrNull!;
        cam.Shake.AddImpact(25f);
        ShotPreview.Step(preview, 2 * FrameTime);
        Time.timeScale = 0f;
        VehicleSettings.cameraShake = 1f;
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "feel_shake_on.png"), 1);
        VehicleSettings.cameraShake = 0f;
        ShotPreview.Shot(preview, draw, Path.Combine(dir, "feel_shake_off.png"), 1);
        Time.timeScale = 1f;
        VehicleSettings.cameraShake = 1f;
        // A chase the police lose: the chasing car left far behind calls it off and the banner says so
        // (told in words: this preview draws the world, not the interface).
        var manager = Component.FindFirstObjectByType<TrafficManager>();
        var hud = Component.FindFirstObjectByType<PursuitHud>();
        if (manager is not null && hud is not null && manager.PoliceVehiclesObjects.Count > 0)
        {
            manager.StartPoliceChase(player.transform);
            ShotPreview.Step(preview, 1f);
            var chaser = manager.PoliceVehiclesObjects.Find(p => p.GetComponent<PoliceAI>() is { isChasing: true });
            var ai = chaser?.GetComponent<PoliceAI>();
            if (ai is not null)
            {
                ai.FindNeartestSegment(player.transform.position + new Vector3(300f, 0f, 300f));
                for (var i = 0; i < 60 * 12 && hud.State != PursuitHud.Phase.Escaped; i++)
                {
                    ShotPreview.Step(preview, FrameTime);
                }

                Console.WriteLine($"feel-shot: pursuit banner {hud.State}, the police car {(ai.isChasing ? "still chasing" : "back on patrol")}");
            }
        }

        Console.WriteLine($"feel-shot: {dir}/feel_*.png");
        return 0;
    }

    private static void Drive(VehicleController car, Vector3 at, Vector3 heading, float kmh)
    {
        ProbeDrive.Launch(car, at + new Vector3(0f, 0.6f, 0f), MathUtil.LookRotation(heading, Vector3.UnitY), Vector3.Normalize(heading), kmh);

        car.externalController = true;
        car.throttleInput = kmh > 0f ? 0.3f : 0f;
        car.brakeInput = kmh > 0f ? 0f : 1f;
        car.steerInput = 0f;
    }
}
