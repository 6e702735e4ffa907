/*
 * Covers a race from the start trigger to opponents driving the route. Race builds an event that
 * is still inactive, with grid slots, waypoints, a container for opponents and a trigger volume
 * well behind the grid. Activating the event, by driving into the trigger or directly with
 * SetActive, starts the sequence: the cars are placed and held with NGear, then a countdown
 * releases them. Tests therefore wait a set number of frames between activation and each check.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class RaceEventTests : TrafficFixture
{
    public RaceEventTests()
    {
        GameSetup.ResetForTests();
        GameSetup.RegisterAll();
        Ground();
    }

    private static (StartEventTrigger Trigger, EventManager Manager) Race(int slots)
    {
        var ev = new GameObject("Event");
        // Kept inactive while it is filled, so the manager does not start with missing slots or
        // waypoints.
        ev.SetActive(false);
        var manager = ev.AddComponent<EventManager>();
        for (var i = 0; i < slots; i++)
        {
            // Slots alternate between x 0 and 5 and step back by 8: z is 20, 12, 4 and -4 for four
            // of them.
            var slot = GameObject.CreateChild(ev.transform, "GridSlot_" + i, new Vector3((i % 2) * 5f, GroundTop, 20f - (i * 8f)));
            manager.SpawnPoints.Add(slot.transform);
        }

        var route = GameObject.CreateChild(ev.transform, "Waypoints");
        for (var i = 0; i < 6; i++)
        {
            GameObject.CreateChild(route.transform, "RouteWaypoint_" + i, new Vector3(0f, GroundTop, 40f + (i * 40f))).AddComponent<RouteWaypoint>().targetSpeed = 60f;
        }

        manager.Waypoints = route.transform;
        manager.OpponentContainer = GameObject.CreateChild(ev.transform, "OpponentContainer").transform;
        manager.OpponentPointer = MiniMapScene.OpponentMarker(manager.OpponentContainer);

        var triggerGo = new GameObject("StartEventTrigger");
        triggerGo.transform.position = new Vector3(0f, GroundTop + 2f, -60f);
        PhysicsShapes.Trigger(triggerGo, Vector3.Zero, new Vector3(12f, 4f, 4f));
        var trigger = triggerGo.AddComponent<StartEventTrigger>();
        trigger.Event = ev;
        return (trigger, manager);
    }

    [Fact]
    public void OnlyACarStartsTheRaceAndTheTriggerFiresOnce()
    {
        var (trigger, manager) = Race(1);
        var crate = new GameObject("Crate");
        // Starts 6 above the trigger's centre, which gives the crate time to fall through the
        // volume within the 90 frames.
        crate.transform.position = trigger.transform.position + new Vector3(0f, 6f, 0f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        Frame(90);
        Assert.False(manager.gameObject.activeSelf, "a crate falling through the start does nothing");

        SpawnPlayer(trigger.transform.position);
        Frame(3);
        Assert.True(manager.gameObject.activeSelf);
        Assert.False(trigger.gameObject.activeSelf);
        Assert.True(crate.Alive());
    }

    [Fact]
    public void WithOneSlotOnlyThePlayerIsPlacedHeldAndReleased()
    {
        var (_, manager) = Race(1);
        var player = SpawnPlayer(new Vector3(30f, GroundTop, -30f));
        manager.gameObject.SetActive(true);
        // 132 frames: late enough for the placing, too early for the release, which the further
        // 180 frames below allow for.
        Frame((int)(60 * 2.2f));

        Assert.Empty(manager.Opponents);
        Assert.Equal(0, manager.OpponentContainer!.childCount - 1); // only the marker template
        Assert.True(player.NGear);
        var placed = player.transform.position - manager.SpawnPoints[0].position;
        Assert.True(new Vector2(placed.X, placed.Z).Length() < 0.05f, $"placed {placed} from the slot");

        Frame(60 * 3);
        Assert.False(player.NGear);
    }

    [Fact]
    public void OpponentsFillTheGridAndAreReleasedWithThePlayerThenFollowTheRoute()
    {
        var (_, manager) = Race(4);
        var player = SpawnPlayer(new Vector3(30f, GroundTop, -30f));
        manager.gameObject.SetActive(true);
        Frame((int)(60 * 2.2f));

        Assert.Equal(3, manager.Opponents.Count);
        Assert.All(manager.Opponents, o => Assert.True(o.NGear));
        Assert.All(manager.Opponents, o => Assert.NotNull(o.GetComponent<WaypointDriver>()));
        // The marker template sits in the same container without a target, so only markers with
        // one are counted.
        Assert.Equal(3, manager.OpponentContainer!.GetComponentsInChildren<MiniMapFollowPlayer>().Count(m => m.Target is not null));

        // The countdown releases every opponent and the player in one frame.
        var frames = 0;
        // Gives up after 240 frames; if the release does not come, the check after the loop fails
        // instead of the test hanging.
        while (player.NGear && frames++ < 60 * 4)
        {
            Frame();
            Assert.Equal(player.NGear, manager.Opponents[0].NGear);
        }

        Assert.All(manager.Opponents, o => Assert.False(o.NGear));
        // ToArray fixes the positions now; a lazy query would read them again after the drive.
        var start = manager.Opponents.Select(o => o.transform.position).ToArray();
        Frame(60 * 8);
        // One opponent 30 beyond the foremost start is enough, so a single car held up on the way
        // does not fail the test.
        Assert.Contains(manager.Opponents, o => o.transform.position.Z > start.Max(s => s.Z) + 30f);
    }
}
