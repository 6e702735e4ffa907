using System.Net;

namespace Stuntline.Server.Rooms;

/// <summary>
/// Logs refused connection attempts once per address and reason per minute, with a count of the ones
/// it kept quiet about, so a flood of bad connects cannot fill the log.
/// </summary>
public sealed class RefusalLog(ILogger log)
{
    private const double QuietMilliseconds = 60_000;
    private const int MaxTracked = 4096;

    private readonly Dictionary<(IPAddress, string), (double At, int Quiet)> seen = [];

    public void Log(IPAddress address, string reason)
    {
        var now = Stuntline.Network.NetClock.Milliseconds;
        var key = (address, reason);
        if (seen.TryGetValue(key, out var s) && now - s.At < QuietMilliseconds)
        {
            seen[key] = (s.At, s.Quiet + 1);
            return;
        }

        if (seen.Count >= MaxTracked)
        {
            seen.Clear();
        }

        seen[key] = (now, 0);
        if (s.Quiet > 0)
        {
            log.LogWarning("refused a connection from {Address}: {Reason} (and {Count} more in the last minute)", address, reason, s.Quiet);
        }
        else
        {
            log.LogWarning("refused a connection from {Address}: {Reason}", address, reason);
        }
    }
}
