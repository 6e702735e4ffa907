/*
 * Stages four scenes in one Freeroam session and saves a picture of each: traffic ahead of the
 * player, a police chase, a race grid and the race under way. Run places cars directly on their
 * rigid bodies, lets the simulation settle through Step, then sets the draw callback for three
 * frames before the screenshot and clears it ahead of the next stretch. The scenes build on each
 * other: the police car is placed relative to where the first scene left the player, and the race
 * picture continues from the grid.
 */
using System.Numerics;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// Pictures of the traffic from behind the player's car in the city: traffic on the road, then a
/// police car chasing with its lights on, then the first race's grid and its start.
/// `freeroam-shot DIR` (needs a display; run under Xvfb).
/// </summary>
public sealed class FreeroamShots : IBenchmark
{
    private const float FrameTime = 1f / 60f;

    public string Name => "freeroam-shot";

    public string Description => "pictures of traffic and a police chase in Freeroam (DIR)";

    public int Run(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : ".";
        Directory.CreateDirectory(dir);
        using var preview = ShotPreview.OpenFreeroam("Stuntline traffic", noon: false, out var draw);
        // Lets the world run for about four seconds before the player's car and the traffic are
        // looked up.
        Step(preview, 4f);

        var player = VehicleSceneManager.activePlayerVehicleOrNull ?? throw new InvalidOperationException("no player car");
        var traffic = Component.FindFirstObjectByType<TrafficManager>()!;
        var system = TrafficSystem.Instance!;
        var map = MapCatalog.DataOf("Freeroam")!;

        // The longest lane in the middle of the city blocks.
        var centre = Vector3.Zero;
        foreach (var b in map.Buildings)
        {
            // Dividing each position before adding gives the average directly, and an empty list
            // leaves the origin with no division by zero.
            centre += b.Position / map.Buildings.Count;
        }

        var seg = 0;
        var best = float.MaxValue;
        for (var i = 0; i < system.segments.Count; i++)
        {
            var s = system.segments[i];
            // Three cars are set on waypoints 1, 3 and 5 below, so a lane needs at least six.
            if (s.waypoints.Count < 6)
            {
                continue;
            }

            // The choice rests on how near the second waypoint is to the centre, not on length; if
            // no lane has six waypoints, segment 0 stays chosen.
            var d = Vector3.Distance(s.waypoints[1].transform.position, centre);
            if (d < best)
            {
                best = d;
                seg = i;
            }
        }

        var lane = system.segments[seg].waypoints;
        Place(player.rigid!, lane[0].transform.position, lane[1].transform.position);
        for (var i = 0; i < 3 && i < traffic.TrafficVehiclesObjects.Count; i++)
        {
            var ai = traffic.TrafficVehiclesObjects[i].GetComponent<CarAI>()!;
            // The clamp matters only for the fallback segment 0, which may be shorter: with four
            // waypoints the cars get 1, 3 and 3.
            var at = lane[Math.Min(lane.Count - 1, 1 + (2 * i))].transform.position;
            ai.FindNeartestSegment(at);
        }

        Step(preview, 1.5f);
        for (var i = 0; i < 3; i++)
        {
            var car = traffic.TrafficVehiclesObjects[i];
            Console.WriteLine($"  traffic {car.Name}: {Vector3.Distance(car.transform.position, player.transform.position):F0} m ahead at {car.GetComponent<VehiclePhysics>()!.Speed:F0} km/h");
        }

        // Drawing is needed only for the frames that end in a picture; three are run so that the
        // screenshot follows freshly drawn ones.
        preview.Runtime.Render = draw;
        preview.Run(3, FrameTime);
        preview.Screenshot(Path.Combine(dir, "freeroam_traffic.png"));

        // A police car ahead turns round towards the player with its siren on.
        preview.Runtime.Render = null;
        var police = traffic.PoliceVehiclesObjects[0].GetComponent<PoliceAI>()!;
        // On the other side of the road, 14 m ahead, facing the player.
        var forward = Vector3.Normalize((lane[1].transform.position - lane[0].transform.position) with { Y = 0f });
        // The forward direction turned a quarter circle on the ground: (0, 0, 1) becomes (-1, 0,
        // 0). For a player at the origin the police car then stands at (-3.5, 0, 14).
        var left = new Vector3(-forward.Z, 0f, forward.X);
        var ahead = player.transform.position + (forward * 14f) + (left * 3.5f);
        // Placed and turned before the chase starts, so that it begins from this spot and not from
        // wherever the car was patrolling.
        Place(police.carController!.body!, ahead, player.transform.position);
        traffic.StartPoliceChase(player.transform);
        // Kept short because the cars close in on each other from about 14 m.
        Step(preview, 0.4f);
        Console.WriteLine($"  police: {Vector3.Distance(police.transform.position, player.transform.position):F0} m away at {police.carController.Speed:F0} km/h, chasing {police.isChasing}");
        preview.Runtime.Render = draw;
        preview.Run(3, FrameTime);
        preview.Screenshot(Path.Combine(dir, "freeroam_chase.png"));
        Console.WriteLine($"freeroam-shot: {dir}/freeroam_traffic.png, {dir}/freeroam_chase.png (segment {seg}, chased={traffic.IsPlayerChased()})");

        // The first race: the player drives into its start, the grid fills, then the field pulls away.
        preview.Runtime.Render = null;
        var start = Component.FindObjectsByType<StartEventTrigger>()[0];
        var race = start.Event!.GetComponent<EventManager>()!;
        // Lowers the car by 1.5 m from the trigger's own position; Place adds 0.5 m again, so the
        // body ends up 1 m below it, facing along the trigger's forward axis.
        Place(player.rigid!, start.transform.position with { Y = start.transform.position.Y - 1.5f }, start.transform.position + start.transform.forward);
        Step(preview, 2.6f);
        preview.Runtime.Render = draw;
        preview.Run(3, FrameTime);
        preview.Screenshot(Path.Combine(dir, "freeroam_race_grid.png"));
        preview.Runtime.Render = null;
        // Continues the same race from the grid, so this wait is counted on top of the 2.6 s and
        // the three drawn frames before it.
        Step(preview, 8f);
        preview.Runtime.Render = draw;
        preview.Run(3, FrameTime);
        preview.Screenshot(Path.Combine(dir, "freeroam_race.png"));
        Console.WriteLine($"freeroam-shot: {dir}/freeroam_race_grid.png, {dir}/freeroam_race.png ({race.Opponents.Count} opponents, player in neutral {player.NGear})");
        return 0;
    }

    /// <summary>
    /// Ticks the runtime directly instead of through the preview's Run. The cast drops any part of
    /// a frame, so a stretch may come out one tick short; 4 s is about 240 ticks.
    /// </summary>
    private static void Step(RenderPreview preview, float seconds)
    {
        for (var i = 0; i < (int)(seconds / FrameTime); i++)
        {
            preview.Runtime.Tick(FrameTime);
        }
    }

    /// <summary>
    /// Teleports a body to just above a point and turns it level towards another. The two points
    /// must differ on the ground plane, since height is removed and a zero direction gives no
    /// heading.
    /// </summary>
    private static void Place(Rigidbody body, Vector3 at, Vector3 facing)
    {
        body.position = at + new Vector3(0f, 0.5f, 0f);
        body.rotation = MathUtil.LookRotation((facing - at) with { Y = 0f }, Vector3.UnitY);
        // Both velocities are cleared, or the body would carry the motion from its old place into
        // the new one.
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
    }
}
