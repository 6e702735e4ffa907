/*
 * Measures how far the car slides and turns when it leaves the road at speed with no steering
 * input. Straights picks lane points from the traffic network, and MapGearProbe uses it too. Probe
 * launches the car from each point at six angles, steps the simulation one frame at a time and
 * folds each frame into running peaks and totals. An impact ends a run early through a flag shared
 * with the car's event handler. Print then keeps such runs out of the slip figures.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// The player's car on the Freeroam map, let go at 105 km/h on straight stretches of road with its nose
/// a few degrees off the lane, no steering, so it runs off over the shoulder onto the grass verge:
/// the worst slip and heading change met, and where.
/// </summary>
public static class MapGrassProbe
{
    /// <summary>
    /// Serves as both the launch speed and the speed the throttle holds.
    /// </summary>
    private const float Kmh = 105f;

    public readonly record struct Run(Vector3 Start, float Angle, float PeakSlip, float Wander, float GrassSeconds, bool Hit, bool Upright);

    /// <summary>Every run on up to <paramref name="places"/> straight stretches at each angle, both sides.</summary>
    public static List<Run> Probe(int places = 12, int preset = HandlingPresets.Grip, bool fullThrottle = false)
    {
        var pedals = new ProbeDrive.Pedals();
        var runs = new List<Run>();
        using var runtime = new Runtime();
        var (host, car, system) = ProbeDrive.OpenOnRoads(runtime, pedals, preset);
        var hit = false;
        // Subscribed once for all runs, so the flag must be cleared after each launch; otherwise
        // one hit would end every later run at once.
        car.OnImpact += rel => hit |= rel > 3f;
        foreach (var (start, dir) in Straights(system, places))
        {
            foreach (var angle in new[] { -12f, -6f, -3f, 3f, 6f, 12f })
            {
                var heading = MathF.Atan2(dir.X, dir.Z) + (angle * MathUtil.Deg2Rad);
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
                // The velocity follows the turned nose, not the lane, so the car starts without
                // sideways slip.
                ProbeDrive.Launch(car, start + new Vector3(0f, 0.6f, 0f), rot, Vector3.Transform(Vector3.UnitZ, rot), Kmh);

                hit = false;
                var h0 = heading;
                var peak = 0f;
                var wander = 0f;
                var grass = 0f;
                var upright = true;
                for (var f = 0; f < 60 * 5 && !hit; f++)
                {
                    var v = car.rigid!.velocity.Length() * 3.6f;
                    // Throttle is proportional to the shortfall: 103 km/h gives 0.5, 101 or less
                    // gives full, and 105 or more gives none.
                    pedals.Throttle = fullThrottle ? 1f : Math.Clamp((Kmh - v) * 0.25f, 0f, 1f);
                    host.Run(1);
                    // The first 16 frames stay out of the peak, as the car is released 0.6 m above
                    // the lane point.
                    if (f > 15)
                    {
                        peak = MathF.Max(peak, MathF.Abs(car.driftAngleDegrees));
                    }

                    var cf = car.transform.forward;
                    var d = MathF.Atan2(cf.X, cf.Z) - h0;
                    // Wraps the difference into plus or minus half a turn, so 350 degrees counts
                    // as a 10 degree change.
                    d = MathF.Atan2(MathF.Sin(d), MathF.Cos(d));
                    wander = MathF.Max(wander, MathF.Abs(d) * MathUtil.Rad2Deg);
                    // Latches false once the car tilts 60 degrees or more, even if it rights
                    // itself later.
                    upright &= car.transform.up.Y > 0.5f;
                    var onGrass = 0;
                    foreach (var w in car.wheels)
                    {
                        onGrass += w.isGrounded && w.groundIndex == VehicleGroundMaterials.Grass ? 1 : 0;
                    }

                    grass += onGrass >= 2 ? 1f / 60f : 0f;
                }

                runs.Add(new Run(start, angle, peak, wander, grass, hit, upright));
            }
        }

        VehicleInput.overrideSource = null;
        return runs;
    }

    // Lane points with 150 m of nearly straight lane ahead, spread over the network.
    public static IEnumerable<(Vector3 Start, Vector3 Direction)> Straights(TrafficSystem system, int places)
    {
        var all = new List<(Vector3, Vector3)>();
        for (var si = 0; si < system.segments.Count; si++)
        {
            var wps = system.segments[si].waypoints;
            for (var i = 0; i + 1 < wps.Count; i++)
            {
                var a = wps[i].transform.position;
                var dir = wps[i + 1].transform.position - a;
                dir.Y = 0f;
                // Points under 1 m apart on the level give no dependable direction, and a zero
                // vector can't be normalised.
                if (dir.LengthSquared() < 1f)
                {
                    continue;
                }

                dir = Vector3.Normalize(dir);
                var straight = true;
                var reach = 0f;
                for (var j = i + 1; j < wps.Count && reach < 150f; j++)
                {
                    var off = wps[j].transform.position - a;
                    off.Y = 0f;
                    reach = Vector3.Dot(off, dir);
                    // Sideways drift is measured from the line of the first step: a steady 2
                    // degree deviation is about 5 m off after 150 m and fails.
                    straight &= MathF.Abs(Vector3.Dot(off, RoadGraph.RightOf(dir))) < 4f;
                }

                if (straight && reach >= 150f)
                {
                    all.Add((a, dir));
                    // One stretch per segment is enough, which stops a long straight from filling
                    // the list.
                    break;
                }
            }
        }

        // With 40 stretches and 4 places the stride is 10. The floor of 1 keeps the loop advancing
        // when there are fewer stretches than places.
        var stride = Math.Max(1, all.Count / places);
        for (var i = 0; i < all.Count; i += stride)
        {
            yield return all[i];
        }
    }

    public static void Print(List<Run> runs)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var r in runs.Where(r => !r.Hit).OrderByDescending(r => r.PeakSlip).Take(4))
        {
            Console.WriteLine(string.Create(inv, $"  at ({r.Start.X:F0}, {r.Start.Z:F0}) nose {r.Angle:F0} deg off: peak slip {r.PeakSlip:F1} deg, heading moved {r.Wander:F1} deg, {r.GrassSeconds:F1} s on grass{(r.Hit ? ", hit something" : "")}{(r.Upright ? "" : ", rolled")}"));
        }

        var clean = runs.Where(r => !r.Hit).ToList();
        // The rolled count covers all runs, including those that ended in a hit, unlike the slip
        // and grass figures.
        Console.WriteLine(string.Create(inv, $"map grass runs={runs.Count} clean={clean.Count} on_grass={clean.Count(r => r.GrassSeconds > 0.5f)} peak_slip_deg={(clean.Count > 0 ? clean.Max(r => r.PeakSlip) : 0f):F1} rolled={runs.Count(r => !r.Upright)}"));
    }
}
