namespace Stuntline.Game;

/// <summary>The room service the game talks to; offline until the lobby connects a real one.</summary>
public static class NetworkServices
{
    private static INetworkService current = new OfflineNetworkService();

    public static INetworkService Current
    {
        get => current;
        set => current = value ?? new OfflineNetworkService();
    }

    /// <summary>Back to the offline service (tests start clean).</summary>
    public static void Reset() => current = new OfflineNetworkService();
}
