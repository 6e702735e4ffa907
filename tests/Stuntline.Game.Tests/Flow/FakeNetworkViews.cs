using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>
/// What every fake network service keeps the same way: networked objects as local instances with view
/// ids, other players' objects, the calls sent and the handlers that incoming calls reach.
/// </summary>
public abstract class FakeNetworkViews
{
    private readonly Dictionary<int, GameObject> views = new();
    private readonly Dictionary<string, RpcHandler> handlers = new();
    private readonly HashSet<int> remote = new();
    private int nextView = 1001;

    public bool IsConnected { get; set; }

    public string NickName { get; set; } = string.Empty;

    public int PlayerCount { get; set; } = 1;

    public List<(int ViewId, string Name, RpcTarget Target, object?[] Args)> Sent { get; } = new();

    public List<GameObject> Destroyed { get; } = new();

    public GameObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation)
    {
        var template = Resources.LoadTemplate(templatePath);
        if (template is null)
        {
            return null;
        }

        var go = template.Instantiate(position, rotation);
        views[nextView++] = go;
        return go;
    }

    /// <summary>Registers an object as another player's networked object.</summary>
    public int AddRemote(GameObject go)
    {
        var id = nextView++;
        views[id] = go;
        remote.Add(id);
        return id;
    }

    public void Destroy(GameObject networkedObject)
    {
        Destroyed.Add(networkedObject);
        EngineObject.Destroy(networkedObject);
    }

    public int ViewIdOf(GameObject obj)
    {
        foreach (var (id, go) in views)
        {
            if (go == obj)
            {
                return id;
            }
        }

        return 0;
    }

    public GameObject? FindView(int viewId) => views.TryGetValue(viewId, out var go) && go.Alive() ? go : null;

    public bool IsMine(GameObject obj) => ViewIdOf(obj) is var id && id != 0 && !remote.Contains(id);

    public void Rpc(int viewId, string name, RpcTarget target, params object?[] args) => Sent.Add((viewId, name, target, args));

    public void RegisterRpc(string name, RpcHandler handler) => handlers[name] = handler;

    public void UnregisterRpc(string name, RpcHandler handler) => handlers.Remove(name);

    /// <summary>Delivers a call as if another player had sent it.</summary>
    public void Receive(string name, int viewId, params object?[] args) => handlers[name](viewId, args);

    public virtual void Disconnect() => IsConnected = false;
}
