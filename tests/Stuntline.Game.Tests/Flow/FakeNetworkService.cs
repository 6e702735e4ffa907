namespace Stuntline.Game.Tests;

/// <summary>A connected room of one: networked objects are local instances with view ids; sent calls are recorded.</summary>
public sealed class FakeNetworkService : FakeNetworkViews, INetworkService
{
    public FakeNetworkService()
    {
        IsConnected = true;
        NickName = "Tester";
    }

    /// <summary>A connected fake is in its room of one.</summary>
    public bool InRoom => IsConnected;

    public string RoomName => IsConnected ? "FakeRoom" : string.Empty;
}
