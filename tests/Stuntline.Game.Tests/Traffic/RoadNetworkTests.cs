/*
 * Checks the road data of each map in the catalogue: segment numbering, waypoint counts, the
 * length of links, and that no road is cut off. The theory runs once per map, and Reachable
 * searches the links breadth first, either along them or against them.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class RoadNetworkTests
{
    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _, _) in MapCatalog.All)
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryRoadCanBeDrivenFromEveryOtherAndEveryLinkIsAShortHop(string map)
    {
        var net = MapCatalog.DataOf(map)!.Roads;
        Assert.NotEmpty(net.Segments);
        for (var i = 0; i < net.Segments.Count; i++)
        {
            var s = net.Segments[i];
            // Next holds indexes into Segments, so an id that differed from its index would send a
            // link to the wrong road.
            Assert.Equal(i, s.Id);
            Assert.True(s.Waypoints.Count >= 2, $"{map} segment {i} has {s.Waypoints.Count} waypoints");
            Assert.NotEmpty(s.Next);
            foreach (var n in s.Next)
            {
                var hop = Vector3.Distance(s.End, net.Segments[n].Start);
                Assert.True(hop < 40f, $"{map}: {s.Road} -> {net.Segments[n].Road} jumps {hop}");
            }
        }

        // Every segment reaches every other one (and so can be reached from it).
        Assert.Equal(net.Segments.Count, Reachable(net, 0, forward: true));
        // The backward search counts the segments that can reach segment 0. When both counts are
        // full, any segment reaches any other by way of segment 0, so two searches cover all
        // pairs.
        Assert.Equal(net.Segments.Count, Reachable(net, 0, forward: false));
    }

    private static int Reachable(RoadNetworkData net, int from, bool forward)
    {
        var seen = new bool[net.Segments.Count];
        var queue = new Queue<int>();
        queue.Enqueue(from);
        seen[from] = true;
        var count = 1;
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            for (var i = 0; i < net.Segments.Count; i++)
            {
                var linked = forward ? net.Segments[s].Next.Contains(i) : net.Segments[i].Next.Contains(s);
                if (linked && !seen[i])
                {
                    // Marked when queued, not when taken out, so a segment linked from several
                    // others is counted once.
                    seen[i] = true;
                    count++;
                    queue.Enqueue(i);
                }
            }
        }

        return count;
    }
}
