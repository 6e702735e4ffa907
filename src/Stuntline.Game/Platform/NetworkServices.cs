using Stuntline.Engine;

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

    /// <summary>
    /// Chooses the room service of the running game: the real one when the build settings name a
    /// room server, the offline one otherwise. The chosen service is pumped once a frame from then on.
    /// </summary>
    public static void UseBuildSettings(BuildSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.RoomServerHost) || settings.RoomServerPort is <= 0 or > 65535)
        {
            current = new OfflineNetworkService();
            return;
        }

        current = new RoomNetworkService(settings);
        NetworkPump.Ensure();
    }

    /// <summary>Back to the offline service (tests start clean).</summary>
    public static void Reset() => current = new OfflineNetworkService();
}
