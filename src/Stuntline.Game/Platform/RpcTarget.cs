namespace Stuntline.Game;

/// <summary>Who receives a networked call; buffered calls are replayed to players who join later.</summary>
public enum RpcTarget
{
    AllBuffered,
    OthersBuffered,
    AllBufferedViaServer,
    All,
    Others,
    MasterClient,
}
