/*
 * Maps room names to the server holding them in one dictionary, which is locked for each read and
 * write, so when two servers claim a free name at once, the first to enter the lock gets it.
 */
namespace Stuntline.Server.Rooms;

/// <summary>The room directory of servers in one process (one by default; tests run two against it).</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    private readonly Dictionary<string, RoomPlacement> rooms = new(StringComparer.Ordinal);

    public RoomPlacement? Find(string room)
    {
        lock (rooms)
        {
            return rooms.TryGetValue(room, out var p) ? p : null;
        }
    }

    public RoomPlacement Claim(string room, RoomPlacement self)
    {
        lock (rooms)
        {
            if (rooms.TryGetValue(room, out var holder))
            {
                return holder;
            }

            rooms[room] = self;
            return self;
        }
    }

    public void Release(string room, RoomPlacement self)
    {
        lock (rooms)
        {
            // A server that lost the claim cannot free the winner's name.
            if (rooms.TryGetValue(room, out var holder) && holder == self)
            {
                rooms.Remove(room);
            }
        }
    }
}
