using Stuntline.Network;

namespace Stuntline.Bench;

/// <summary>
/// Measures how long a room change on one server takes to reach a lobby on another: a maker on the
/// first server creates a room and leaves it again every few hundred milliseconds; a watcher in the
/// lobby of the second records when each appearance and removal reaches it. Runs on its own thread.
/// </summary>
internal sealed class LobbyProbe : IRoomClientListener, IDisposable
{
    private readonly RoomClient maker = new(new RoomClientOptions { ManualMode = true });
    private readonly RoomClient watcher;
    private readonly Dictionary<string, double> appearing = [];
    private readonly Dictionary<string, double> vanishing = [];
    private readonly List<double> samples = [];
    private readonly Thread thread;
    private volatile bool running = true;
    private int n;

    public LobbyProbe(int makerPort, int watcherPort, string key)
    {
        watcher = new RoomClient(new RoomClientOptions { ManualMode = true }) { Listener = this };
        maker.Connect("127.0.0.1", makerPort, key, "Maker");
        watcher.Connect("127.0.0.1", watcherPort, key, "Watcher");
        thread = new Thread(Loop) { IsBackground = true, Name = "Lobby probe" };
        thread.Start();
    }

    /// <summary>True while samples are kept.</summary>
    public volatile bool Measuring;

    /// <summary>The samples kept so far, in milliseconds.</summary>
    public double[] Samples()
    {
        lock (samples)
        {
            return [.. samples];
        }
    }

    public void Forget()
    {
        lock (samples)
        {
            samples.Clear();
        }
    }

    public void OnRoomList(IReadOnlyList<RoomListEntry> batch)
    {
        var now = NetClock.Milliseconds;
        foreach (var e in batch)
        {
            var pending = e.Removed ? vanishing : appearing;
            if (pending.Remove(e.Name, out var at) && Measuring)
            {
                lock (samples)
                {
                    samples.Add(now - at);
                }
            }
        }
    }

    public void Dispose()
    {
        running = false;
        thread.Join(2000);
        maker.Dispose();
        watcher.Dispose();
    }

    private void Loop()
    {
        var joinedLobby = false;
        var next = NetClock.Milliseconds + 500;
        var leaveAt = double.MaxValue;
        while (running)
        {
            var now = NetClock.Milliseconds;
            maker.Service();
            watcher.Service();
            if (watcher.IsConnected && !joinedLobby)
            {
                watcher.JoinLobby();
                joinedLobby = true;
            }

            if (watcher.InLobby && maker.IsConnected && !maker.InRoom && now >= next)
            {
                var name = "Probe" + n++;
                appearing[name] = now;
                maker.JoinOrCreateRoom(name, true, true, 5);
                leaveAt = now + 150;
                next = now + 400;
            }

            if (maker.InRoom && now >= leaveAt)
            {
                vanishing[maker.RoomName] = now;
                maker.LeaveRoom();
                leaveAt = double.MaxValue;
            }

            Thread.Sleep(1);
        }
    }
}
