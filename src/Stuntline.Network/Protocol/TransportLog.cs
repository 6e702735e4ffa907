using LiteNetLib;

namespace Stuntline.Network;

/// <summary>
/// Keeps the transport's own diagnostics out of the console: it writes a line for every malformed
/// datagram, which a flood would turn into a denial of service of its own. They are only counted.
/// </summary>
public sealed class TransportLog : INetLogger
{
    private static long lines;

    /// <summary>Transport diagnostics swallowed so far.</summary>
    public static long Lines => Interlocked.Read(ref lines);

    /// <summary>Routes the transport's diagnostics here (once per process).</summary>
    public static void Install()
    {
        if (NetDebug.Logger is not TransportLog)
        {
            NetDebug.Logger = new TransportLog();
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args) => Interlocked.Increment(ref lines);
}
