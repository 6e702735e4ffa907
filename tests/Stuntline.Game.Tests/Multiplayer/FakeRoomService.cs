using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>
/// A room service in memory: records what the game asks of it and lets a test raise the service's
/// notifications and deliver other players' calls and poses.
/// </summary>
public sealed class FakeRoomService : FakeNetworkViews, INetworkService
{
    private readonly List<INetworkCallbacks> targets = new();
    private readonly Dictionary<int, (Vector3 Position, Quaternion Rotation, Vector3 Velocity)> poses = new();
    private string loading = string.Empty;

    public bool InLobby { get; set; }

    public bool InRoom { get; set; }

    public bool IsOnlineCapable => true;

    public bool Master { get; set; } = true;

    public bool IsMasterClient => Master;

    public int CountOfPlayers { get; set; }

    public int CountOfRooms { get; set; }

    public string Region { get; set; } = string.Empty;

    public string RoomName { get; set; } = string.Empty;

    public string RoomSceneName { get; set; } = string.Empty;

    public List<string> Calls { get; } = new();

    public bool ConnectResult { get; set; } = true;

    public bool ConnectUsingSettings()
    {
        Calls.Add("Connect " + NickName);
        return ConnectResult;
    }

    public void JoinLobby() => Calls.Add("JoinLobby");

    public void LeaveLobby() => Calls.Add("LeaveLobby");

    public void JoinOrCreateRoom(string roomName, RoomOptions options) =>
        Calls.Add($"JoinOrCreate {roomName} {options.IsVisible} {options.IsOpen} {options.MaxPlayers}");

    public void JoinRoom(string roomName) => Calls.Add("Join " + roomName);

    public void LeaveRoom() => Calls.Add("LeaveRoom");

    /// <summary>As the real service: the master tells the room, and this client loads the map unless it already is.</summary>
    public void LoadLevel(string sceneName)
    {
        Calls.Add("LoadLevel " + sceneName);
        if (sceneName != loading)
        {
            loading = sceneName;
            SceneManager.LoadScene(sceneName);
        }
    }

    public override void Disconnect()
    {
        Calls.Add("Disconnect");
        IsConnected = false;
        InLobby = false;
        InRoom = false;
    }

    public void AddCallbackTarget(INetworkCallbacks target)
    {
        if (!targets.Contains(target))
        {
            targets.Add(target);
        }
    }

    public void RemoveCallbackTarget(INetworkCallbacks target) => targets.Remove(target);

    /// <summary>Raises a notification on every listener, as the service does while pumped.</summary>
    public void Raise(Action<INetworkCallbacks> notification)
    {
        foreach (var t in targets.ToArray())
        {
            notification(t);
        }
    }

    public void SetPose(int viewId, Vector3 position, Quaternion rotation, Vector3 velocity) => poses[viewId] = (position, rotation, velocity);

    public bool TryGetRemotePose(int viewId, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        if (poses.TryGetValue(viewId, out var p))
        {
            (position, rotation, velocity) = p;
            return true;
        }

        position = default;
        rotation = Quaternion.Identity;
        velocity = default;
        return false;
    }
}
