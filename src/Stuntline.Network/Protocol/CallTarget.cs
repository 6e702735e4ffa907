namespace Stuntline.Network;

/// <summary>Who receives a call; the buffered kinds are also replayed to players who join later.</summary>
public enum CallTarget : byte
{
    All = 0,
    Others = 1,
    MasterClient = 2,
    AllBuffered = 3,
    OthersBuffered = 4,
    AllBufferedViaServer = 5,
}

public static class CallTargets
{
    public static bool IsValid(byte t) => t <= (byte)CallTarget.AllBufferedViaServer;

    public static bool IsBuffered(CallTarget t) => t is CallTarget.AllBuffered or CallTarget.OthersBuffered or CallTarget.AllBufferedViaServer;

    /// <summary>True when the server sends the call back to its sender (the sender does not run it locally).</summary>
    public static bool EchoesToSender(CallTarget t) => t == CallTarget.AllBufferedViaServer;
}
