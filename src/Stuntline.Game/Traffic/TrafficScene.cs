/*
 * Prepares a built map for driving, with Attach as the entry point that runs the steps in order.
 * It first turns the road objects into linked segments through BuildNetwork, then creates the
 * traffic manager, so the network already exists when the manager is added. The manager gets its
 * counts and containers before the car templates are loaded, because that loading loops over the
 * counts. Speed traps, ramp effects and route markers come last and only touch objects the map
 * already holds. Without a map the manager is still created and returned.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Gives a built map its traffic: the road network's components and links, the traffic manager
/// with its containers, the speed traps, the ramp effects and the race route markers.
/// </summary>
public static class TrafficScene
{
    private const float FlashRange = 30f;
    private const float FlashIntensity = 8f;

    /// <summary>Attaches everything to <paramref name="map"/> and hands the traffic manager to <paramref name="manager"/>.</summary>
    public static TrafficManager Attach(MapInstance? map, GameplayManager? manager, Camera? mainCamera = null)
    {
        if (map?.RoadNetwork is not null)
        {
            BuildNetwork(map.RoadNetwork, map.Data.Roads);
        }

        var go = new GameObject("TrafficManager");
        var traffic = go.AddComponent<TrafficManager>();
        traffic.NumberOfTrafficVehiclesInResources = TrafficTemplates.TrafficCount;
        traffic.NumberOfPoliceVehiclesInResources = TrafficTemplates.PoliceCount;
        traffic.TrafficVehicleContainer = GameObject.CreateChild(go.transform, "TrafficVehicles").transform;
        traffic.PoliceVehicleContainer = GameObject.CreateChild(go.transform, "PoliceVehicles").transform;
        // A mask with a single bit set, so only the world layer is included.
        traffic.HitLayerMask = 1 << PhysicsShapes.WorldLayer;
        // Reads the two vehicle counts assigned above, so it has to stay below them.
        HoldCarTemplates(traffic);
        if (manager is not null)
        {
            manager.trafficManager = traffic;
        }

        if (mainCamera is not null)
        {
            // Clears one bit and leaves the camera's other layers as they were; the minimap's
            // markers sit on this layer and would otherwise show up in the main view.
            mainCamera.cullingMask &= ~(1 << ChaseMarker.MinimapLayer);
        }

        if (map is not null)
        {
            SpeedTraps(map);
            RampEffects(map);
            RouteMarkers(map);
        }

        return traffic;
    }

    /// <summary>
    /// Builds the traffic and police cars with the map, behind the loading screen: the spawn routine
    /// then only copies them, and the renderer uploads their meshes with the scene rather than in the
    /// frames the cars first come into view.
    /// </summary>
    private static void HoldCarTemplates(TrafficManager traffic)
    {
        for (var i = 0; i < traffic.NumberOfTrafficVehiclesInResources; i++)
        {
            // Template names are the prefix plus an index from 0 to count - 1; an index with no
            // template is skipped.
            Resources.LoadTemplate(TrafficManager.TrafficTemplatePrefix + i)?.HoldForScene();
        }

        for (var i = 0; i < traffic.NumberOfPoliceVehiclesInResources; i++)
        {
            Resources.LoadTemplate(TrafficManager.PoliceTemplatePrefix + i)?.HoldForScene();
        }
    }

    /// <summary>
    /// Turns the network objects (one per segment at its start, waypoint children in driving order)
    /// into a <see cref="TrafficSystem"/> linked as the road data says.
    /// </summary>
    public static TrafficSystem BuildNetwork(GameObject root, RoadNetworkData data)
    {
        // An existing component is reused and its lists are emptied, so building again replaces
        // the network instead of doubling it.
        var system = root.GetComponent<TrafficSystem>() ?? root.AddComponent<TrafficSystem>();
        system.segments.Clear();
        var t = root.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var segGo = t.GetChild(i).gameObject;
            var seg = segGo.GetComponent<Segment>() ?? segGo.AddComponent<Segment>();
            // Taken before the segment is added, so the id equals the index it is about to get:
            // the first is 0, the second 1.
            seg.id = system.segments.Count;
            seg.waypoints.Clear();
            seg.nextSegments.Clear();
            for (var w = 0; w < segGo.transform.childCount; w++)
            {
                var wpGo = segGo.transform.GetChild(w).gameObject;
                var wp = wpGo.GetComponent<Waypoint>() ?? wpGo.AddComponent<Waypoint>();
                wp.Refresh(w, seg);
                seg.waypoints.Add(wp);
            }

            system.segments.Add(seg);
        }

        // Linking waits for a second pass because a segment may lead to one later in the list. The
        // road data refers to segments by index, which only fits when both lists have the same
        // length.
        if (data.Segments.Count == system.segments.Count)
        {
            for (var i = 0; i < data.Segments.Count; i++)
            {
                foreach (var next in data.Segments[i].Next)
                {
                    // With Next = [2] on entry 0, segment 0 leads to segment 2; each index must be
                    // below the segment count.
                    system.segments[i].nextSegments.Add(system.segments[next]);
                }
            }
        }
        else
        {
            // Links by distance instead, from each segment's last waypoint to the starts of the
            // others, so the waypoints must be filled in by now.
            system.SetupConnection();
        }

        return system;
    }

    /// <summary>
    /// Gives each trap a light two units above its origin and hands it over through Flash.
    /// </summary>
    private static void SpeedTraps(MapInstance map)
    {
        foreach (var trapGo in map.SpeedTraps)
        {
            var trap = trapGo.GetComponent<SpeedTrap>() ?? trapGo.AddComponent<SpeedTrap>();
            var flash = GameObject.CreateChild(trapGo.transform, "Flash", new Vector3(0f, 2f, 0f)).AddComponent<Light>();
            flash.color = new Color(1f, 1f, 0.95f);
            flash.range = FlashRange;
            flash.intensity = FlashIntensity;
            trap.Flash = flash;
        }
    }

    /// <summary>
    /// Fits each ramp with three particle bursts and a positional sound; none starts by itself, and
    /// RampEffect receives them all through Systems and Source.
    /// </summary>
    private static void RampEffects(MapInstance map)
    {
        var clip = Resources.Load<AudioClip>(SoundPaths.Ramp);
        foreach (var fxGo in map.RampEffects)
        {
            var fx = fxGo.GetComponent<RampEffect>() ?? fxGo.AddComponent<RampEffect>();
            for (var i = 0; i < 3; i++)
            {
                // Offsets along the local x axis are -1.5, 0 and 1.5 for i = 0, 1 and 2, which
                // centres the row on the ramp object.
                var ps = GameObject.CreateChild(fxGo.transform, "Burst" + i, new Vector3((i - 1) * 1.5f, 0f, 0f)).AddComponent<ParticleSystem>();
                ps.playOnAwake = false;
                ps.loop = false;
                ps.duration = 0.2f;
                // Over the 0.2 second duration this rate gives about 36 particles per burst.
                ps.emissionRate = 180f;
                ps.startLifetime = 0.6f;
                ps.startSpeed = 6f;
                ps.startSize = 0.25f;
                ps.shapeAngle = 35f;
                ps.additive = true;
                ps.gravityModifier = 0.6f;
                ps.startColor = i == 1 ? new Color(1f, 0.85f, 0.3f, 1f) : new Color(0.3f, 0.8f, 1f, 1f);
                fx.Systems.Add(ps);
            }

            var source = fxGo.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.spatialBlend = 1f;
            source.maxDistance = 80f;
            source.clip = clip;
            fx.Source = source;
        }
    }

    /// <summary>
    /// Pairs events and route points with the map's objects by index, stopping at the shorter list,
    /// so both sides must keep the same order.
    /// </summary>
    private static void RouteMarkers(MapInstance map)
    {
        for (var e = 0; e < map.Events.Count && e < map.Data.Events.Count; e++)
        {
            var route = map.Events[e].Route.transform;
            var points = map.Data.Events[e].Route;
            for (var i = 0; i < route.childCount && i < points.Count; i++)
            {
                var go = route.GetChild(i).gameObject;
                var p = points[i];
                // A brake zone's speed is written even when the component already exists, while an
                // existing RouteWaypoint keeps its own values.
                if (p.BrakeZone)
                {
                    (go.GetComponent<AIBrakeZone>() ?? go.AddComponent<AIBrakeZone>()).targetSpeed = p.TargetSpeed;
                }
                else if (go.GetComponent<RouteWaypoint>() is null)
                {
                    var rp = go.AddComponent<RouteWaypoint>();
                    rp.targetSpeed = p.TargetSpeed;
                    rp.NosAmount = p.NosAmount;
                }
            }
        }
    }
}
