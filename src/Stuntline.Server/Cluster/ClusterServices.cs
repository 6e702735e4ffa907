using Stuntline.Server.Leaderboard;
using Stuntline.Server.Rooms;

namespace Stuntline.Server.Cluster;

/// <summary>
/// Picks the room directory and the leaderboard store from the server's settings: null (the
/// in-process directory, the SQLite board) unless a setting names a Redis.
/// </summary>
public static class ClusterServices
{
    /// <summary>Throws <see cref="InvalidOperationException"/> with one clear sentence when a named Redis does not answer.</summary>
    public static (IRoomDirectory? Directory, ILeaderboardStore? Store) Open(ServerSettings settings, ILogger log)
    {
        var store = Named(settings.LeaderboardStore, nameof(settings.LeaderboardStore)) is { } board ? RedisLeaderboardStore.Open(board) : null;
        try
        {
            var directory = Named(settings.Directory, nameof(settings.Directory)) is { } rooms ? RedisRoomDirectory.Open(rooms, log) : null;
            return (directory, store);
        }
        catch
        {
            store?.Dispose();
            throw;
        }
    }

    private static RedisAddress? Named(string setting, string name)
    {
        if (string.IsNullOrWhiteSpace(setting))
        {
            return null;
        }

        return RedisAddress.IsRedis(setting)
            ? RedisAddress.Parse(setting.Trim(), name)
            : throw new InvalidOperationException($"{name} must be empty or redis://HOST:PORT, not '{setting}'");
    }
}
