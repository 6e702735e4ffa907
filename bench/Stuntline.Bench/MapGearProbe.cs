/*
 * Times the automatic box by driving the car frame by frame on grass. Probe opens the road scene
 * once, takes start points from Candidates, launches the car at rest on each and lets it settle,
 * and GrassWheels decides whether the place counts. An accepted place gets twelve seconds of full
 * throttle and becomes one Run, which Print turns into text. Candidates is lazy, so its slope scan
 * runs only if the verges leave Probe short of places.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// The player's car pulling away at full throttle on Freeroam's grass, beside the straights and up
/// grassy slopes: how long the automatic box keeps first gear with the engine in the red (past its change-up point) once the car
/// is rolling, and the gear and revolutions reached after twelve seconds.
/// </summary>
public static class MapGearProbe
{
    /// <summary>
    /// Slope and GrassShare are fractions that Print multiplies by 100; Gear counts from one, while
    /// the car's currentGear counts from zero.
    /// </summary>
    public readonly record struct Run(Vector3 Start, float Slope, float RedSecondsInFirst, int Gear, float Rpm, float Kmh, float GrassShare);

    public static List<Run> Probe(int places = 14, bool trace = false, int preset = HandlingPresets.Grip)
    {
        var inv = CultureInfo.InvariantCulture;
        var pedals = new ProbeDrive.Pedals();
        var runs = new List<Run>();
        using var runtime = new Runtime();
        var (host, car, system) = ProbeDrive.OpenOnRoads(runtime, pedals, preset);
        var t = car.tuning;
        foreach (var (at, dir) in Candidates(system))
        {
            if (runs.Count >= places)
            {
                break;
            }

            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
            ProbeDrive.Launch(car, at, rot, dir, 0f);
            // The previous run leaves the throttle at 1, so it has to be released before the car
            // settles, or it would drive off during these 40 frames.
            pedals.Throttle = 0f;
            host.Run(40);
            if (GrassWheels(car) < car.wheels.Count)
            {
                continue;
            }

            var red = 0f;
            var grassFrames = 0;
            const int frames = 60 * 12;
            pedals.Throttle = 1f;
            for (var f = 0; f < frames; f++)
            {
                host.Run(1);
                var onGrass = GrassWheels(car);
                grassFrames += onGrass >= 2 ? 1 : 0;
                // Gear 0 is first. The extra 0.03 keeps revs hovering at the change-up point from
                // counting: with a 7000 rpm maximum and a change-up at 0.9, red starts above 6510
                // rpm. Separate spells add up.
                if (car.currentGear == 0 && car.direction == 1 && !car.changingGear && car.engineRPM > t.maxEngineRPM * (t.gearShiftUpAt + 0.03f) && car.speed > 15f)
                {
                    red += 1f / 60f;
                }

                if (trace && f % 15 == 0)
                {
                    Console.WriteLine(string.Create(inv, $"    t={f / 60f:F2} v={car.speed:F1} gear={car.currentGear + 1}{(car.changingGear ? "*" : "")} rpm={car.engineRPM:F0} grass={onGrass} up={car.transform.up.Y:F2}"));
                }
            }

            runs.Add(new Run(at, Rise(at, dir), red, car.currentGear + 1, car.engineRPM, car.speed, grassFrames / (float)frames));
        }

        // The override is static and would outlive this run's runtime, so it is cleared before
        // returning.
        VehicleInput.overrideSource = null;
        return runs;
    }

    public static void Print(List<Run> runs)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var r in runs)
        {
            Console.WriteLine(string.Create(inv, $"  from ({r.Start.X:F0}, {r.Start.Z:F0}) on a {r.Slope * 100f:F0} % rise, on grass {r.GrassShare * 100f:F0} % of the time: {r.RedSecondsInFirst:F2} s in first in the red above 15 km/h; after 12 s gear {r.Gear} at {r.Rpm:F0} rpm, {r.Kmh:F0} km/h"));
        }

        Console.WriteLine(string.Create(inv, $"map grass_gears runs={runs.Count} worst_red_first_s={(runs.Count > 0 ? runs.Max(r => r.RedSecondsInFirst) : 0f):F2}"));
    }

    private static int GrassWheels(VehicleController car)
    {
        var n = 0;
        foreach (var w in car.wheels)
        {
            n += w.isGrounded && w.groundIndex == VehicleGroundMaterials.Grass ? 1 : 0;
        }

        return n;
    }

    // Height gained over the next 10 m along the direction, as a fraction.
    private static float Rise(Vector3 at, Vector3 dir)
    {
        // Each ray covers 60 m above to 60 m below the start height, and a miss falls back on that
        // height. Ground at 12 m rising to 13.5 m gives 0.15.
        var a = Physics.Raycast(at + new Vector3(0f, 60f, 0f), -Vector3.UnitY, out var g0, 120f) ? g0.point.Y : at.Y;
        var b = Physics.Raycast(at + (dir * 10f) + new Vector3(0f, 60f, 0f), -Vector3.UnitY, out var g1, 120f) ? g1.point.Y : at.Y;
        return (b - a) / 10f;
    }

    // Flat verges 20 m beside straight roads, then grassy slopes taken uphill, the steepest first.
    private static IEnumerable<(Vector3 Start, Vector3 Direction)> Candidates(TrafficSystem system)
    {
        foreach (var (start, dir) in MapGrassProbe.Straights(system, 4))
        {
            var at = start + (RoadGraph.RightOf(dir) * 20f);
            if (Physics.Raycast(at + new Vector3(0f, 60f, 0f), -Vector3.UnitY, out var g, 120f))
            {
                yield return (g.point + new Vector3(0f, 0.8f, 0f), dir);
            }
        }

        var slopes = new List<(Vector3 At, Vector3 Up, float NormalY)>();
        for (var x = -1250f; x <= 1250f; x += 50f)
        {
            for (var z = -1250f; z <= 1250f; z += 50f)
            {
                // The normal's Y is the cosine of the incline, so this keeps roughly 6 to 14
                // degrees. Excluding flat ground also ensures a horizontal part to normalise
                // below. The surface isn't tested here; Probe drops places that aren't grass.
                if (Physics.Raycast(new Vector3(x, 300f, z), -Vector3.UnitY, out var g, 600f) && g.normal.Y is > 0.97f and < 0.995f)
                {
                    var downhill = Vector3.Normalize(new Vector3(g.normal.X, 0f, g.normal.Z));
                    slopes.Add((g.point + new Vector3(0f, 0.8f, 0f), -downhill, g.normal.Y));
                }
            }
        }

        // A smaller normal Y means steeper ground, so ascending order puts the steepest first.
        foreach (var (p, d, _) in slopes.OrderBy(s => s.NormalY))
        {
            yield return (p, d);
        }
    }
}
