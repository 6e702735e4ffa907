using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Pumps the current room service once a frame. It lives on an object that survives scene loads,
/// so the service runs whatever scene is open, lobby or not.
/// </summary>
public sealed class NetworkPump : Behaviour
{
    private static NetworkPump? instance;

    /// <summary>Makes sure one pump exists in the running game.</summary>
    public static void Ensure()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            return;
        }

        var go = new GameObject("Network Pump");
        instance = go.AddComponent<NetworkPump>();
        DontDestroyOnLoad(go);
    }

    protected override void Update() => NetworkServices.Current.Service();

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
