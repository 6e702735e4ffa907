/*
 * Answers each room call with a fixed value or does nothing, so callers can run the same code with
 * or without a server; the nickname is the one thing it remembers.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The room service of a game that has not connected: nothing is networked, nothing is sent.</summary>
public sealed class OfflineNetworkService : INetworkService
{
    public bool IsConnected => false;

    public string NickName { get; set; } = string.Empty;

    public int PlayerCount => 0;

    /// <summary>
    /// True although PlayerCount is 0, so work reserved for the master still runs without a room.
    /// </summary>
    public bool IsMasterClient => true;

    public GameObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation) => null;

    public void Destroy(GameObject networkedObject)
    {
    }

    public int ViewIdOf(GameObject obj) => 0;

    public GameObject? FindView(int viewId) => null;

    public bool IsMine(GameObject obj) => false;

    /// <summary>
    /// The call does not run on this client either, as RegisterRpc keeps no handlers.
    /// </summary>
    public void Rpc(int viewId, string name, RpcTarget target, params object?[] args)
    {
    }

    public void RegisterRpc(string name, RpcHandler handler)
    {
    }

    public void UnregisterRpc(string name, RpcHandler handler)
    {
    }

    public void Disconnect()
    {
    }
}
