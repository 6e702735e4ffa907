using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A networked call arriving on this client: the view it was sent on and its arguments.</summary>
public delegate void RpcHandler(int viewId, object?[] args);

/// <summary>
/// What the game uses of the room service: connection state, the local player's nickname, the
/// room's player count, networked objects identified by view ids, and named calls on them.
/// </summary>
public interface INetworkService
{
    /// <summary>True while connected to the room service (and so able to create networked objects).</summary>
    bool IsConnected { get; }

    /// <summary>The local player's nickname as the service knows it.</summary>
    string NickName { get; set; }

    /// <summary>Players in the current room (0 when not in one).</summary>
    int PlayerCount { get; }

    /// <summary>True when this client is the room's master (a service that does not say counts a room of one).</summary>
    bool IsMasterClient => PlayerCount <= 1;

    /// <summary>Creates a template object on every client of the room; the local player owns it.</summary>
    GameObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation);

    /// <summary>Removes a networked object on every client.</summary>
    void Destroy(GameObject networkedObject);

    /// <summary>View id of a networked object, or 0 when it is not networked.</summary>
    int ViewIdOf(GameObject obj);

    /// <summary>The networked object with this view id, or null when it no longer exists.</summary>
    GameObject? FindView(int viewId);

    /// <summary>True when the object is networked and belongs to the local player.</summary>
    bool IsMine(GameObject obj);

    /// <summary>Sends a named call on a view to the chosen targets.</summary>
    void Rpc(int viewId, string name, RpcTarget target, params object?[] args);

    /// <summary>Routes incoming calls of this name to the handler (one handler per name).</summary>
    void RegisterRpc(string name, RpcHandler handler);

    /// <summary>Stops routing calls of this name to the handler.</summary>
    void UnregisterRpc(string name, RpcHandler handler);

    /// <summary>Leaves the room and closes the connection.</summary>
    void Disconnect();
}
