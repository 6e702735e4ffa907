/*
 * Joins the game to a RoomClient: requests go out through the public methods, and what comes back
 * arrives as IRoomClientListener calls, which update the object tables and are passed on to the
 * registered listeners. Service drives this and must be called every frame: it hands over owned
 * poses, services the client, then runs work held back for a scene load. The tables views and ids
 * mirror each other and change together through Map, Unmap and ForgetRoom. While a room scene
 * loads, remote creations, removals and calls wait in one queue, which keeps their order.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Network;

namespace Stuntline.Game;

/// <summary>
/// The game's room service on the real server: lobby and rooms, networked objects made from
/// templates, named calls, and the poses of the local player's objects sent at 20 Hz. Other players'
/// objects are created here but not moved: their owners' poses are read through TryGetRemotePose.
/// </summary>
public sealed class RoomNetworkService : INetworkService, IRoomClientListener
{
    private readonly RoomClient client = new(new RoomClientOptions { PoseLeadMilliseconds = 25 });
    private readonly BuildSettings settings;
    private readonly Dictionary<int, NetworkedObject> views = [];
    /// <summary>
    /// The reverse of views, keyed by object identity, so a lookup does not depend on how
    /// GameObject defines equality.
    /// </summary>
    private readonly Dictionary<GameObject, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, RpcHandler> handlers = new(StringComparer.Ordinal);
    private readonly List<INetworkCallbacks> targets = [];
    /// <summary>
    /// Names already warned about in Invoke, so a call repeated many times a second logs once.
    /// </summary>
    private readonly HashSet<string> unknownCalls = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch list of SampleOwnedPoses, kept as a field so that no new list is made each frame.
    /// </summary>
    private readonly List<int> gone = [];
    /// <summary>
    /// Snapshot of targets, replaced as a whole on each change. A listener may therefore add or
    /// remove itself inside a notification without breaking the loop; that loop finishes on the old
    /// array, so a listener just removed can still get the current notification.
    /// </summary>
    private INetworkCallbacks[] dispatch = [];
    private readonly Queue<Action> deferred = new();
    /// <summary>
    /// Name of the room scene being loaded, empty when none is.
    /// </summary>
    private string loadingScene = string.Empty;
    /// <summary>
    /// Set by Invoke while a handler runs and 0 outside it; SentByOwnerOf and SentByMaster judge
    /// calls by it.
    /// </summary>
    private int rpcSender;
    /// <summary>
    /// Service calls left before the queue is drained after a scene load; it counts down only once
    /// loadingScene is empty.
    /// </summary>
    private int settleFrames;

    private const int ViewBlock = Wire.ViewsPerActor;
    private const string NetworkedTemplateFolder = "Cars/";

    public RoomNetworkService(BuildSettings settings)
    {
        this.settings = settings;
        client.Listener = this;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    public bool IsConnected => client.IsConnected;

    public string NickName { get; set; } = string.Empty;

    public int PlayerCount => client.InRoom ? client.Members.Count : 0;

    /// <summary>
    /// Also true outside a room, which is what lets Rpc run a MasterClient call locally when nobody
    /// else could.
    /// </summary>
    public bool IsMasterClient => !client.InRoom || client.IsMaster;

    public bool IsOnlineCapable => true;

    public bool InLobby => client.InLobby;

    public bool InRoom => client.InRoom;

    public string RoomName => client.RoomName;

    public int LocalActorNumber => client.ActorNumber;

    public int CountOfPlayers => client.PlayersOnline;

    public int CountOfRooms => client.RoomsOnline;

    public string Region => client.Region;

    public string RoomSceneName => client.RoomScene;

    public int RpcSender => rpcSender;

    public string NickNameOf(int actorNumber) =>
        client.InRoom && client.Members.TryGetValue(actorNumber, out var nick) ? nick : string.Empty;

    // The server grants player n the view ids n*1000+1 .. n*1000+999 and refuses any other, so the
    // block a view id falls in names its owner; ids below 1000 belong to the scene, not to a player.
    // A sender of 0 is this client running its own call, which needs no check.
    public bool SentByOwnerOf(int viewId) => rpcSender == 0 || (viewId >= ViewBlock && viewId / ViewBlock == rpcSender);

    /// <summary>
    /// Compares with the master at the moment the handler runs, which for a deferred call is later
    /// than its arrival.
    /// </summary>
    public bool SentByMaster => rpcSender == 0 || rpcSender == client.MasterActor;

    public bool ConnectUsingSettings()
    {
        if (client.IsConnected || client.IsConnecting)
        {
            // An attempt under way counts as started and gives true. With a connection already up
            // no attempt begins and the result is false, so callers should look at IsConnected
            // before taking false as a failure.
            return client.IsConnecting;
        }

        var ok = client.Connect(settings.RoomServerHost, settings.RoomServerPort, settings.RoomServerConnectionKey, NickName);
        if (!ok)
        {
            Log.Warning($"room server {settings.RoomServerHost}:{settings.RoomServerPort} cannot be used");
        }

        return ok;
    }

    public void Disconnect() => client.Disconnect();

    public void JoinLobby() => client.JoinLobby();

    public void LeaveLobby() => client.LeaveLobby();

    public void JoinOrCreateRoom(string roomName, RoomOptions options) =>
        client.JoinOrCreateRoom(roomName, options.IsVisible, options.IsOpen, options.MaxPlayers);

    public void JoinRoom(string roomName) => client.JoinRoom(roomName);

    public void LeaveRoom() => client.LeaveRoom();

    /// <summary>
    /// Only the master tells the room, but the scene loads here either way. If the request also
    /// comes back through OnLevelLoad, LoadLocally recognises the scene and ignores it.
    /// </summary>
    public void LoadLevel(string sceneName)
    {
        if (client.IsMaster)
        {
            client.LoadLevel(sceneName);
        }

        LoadLocally(sceneName);
    }

    public GameObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation)
    {
        if (!client.InRoom)
        {
            return null;
        }

        // Looked up before a view is created, so the others are never told of an object this
        // client cannot build.
        var template = Resources.LoadTemplate(templatePath);
        if (template is null)
        {
            Log.Error($"no template '{templatePath}' to create over the network");
            return null;
        }

        // An id of 0 means no view was made, and then no local object may be made either.
        var id = client.CreateView(templatePath, position, rotation);
        if (id == 0)
        {
            Log.Warning($"'{templatePath}' was not created: no free view id");
            return null;
        }

        var go = template.Instantiate(position, rotation);
        // From here on SampleOwnedPoses sends this object's pose, because it is marked as ours.
        Map(id, go, mine: true);
        return go;
    }

    /// <summary>
    /// An object without a view id is simply destroyed locally; a networked one must be ours, since
    /// only its owner may remove it for everyone.
    /// </summary>
    public void Destroy(GameObject networkedObject)
    {
        if (ids.TryGetValue(networkedObject, out var id))
        {
            if (!views[id].Mine)
            {
                Log.Warning($"'{networkedObject.Name}' belongs to another player and stays");
                return;
            }

            client.DestroyView(id);
            // Forgotten at once, so SampleOwnedPoses does not find the destroyed object and report
            // its removal a second time.
            Unmap(id);
        }

        EngineObject.Destroy(networkedObject);
    }

    public int ViewIdOf(GameObject obj) => ids.GetValueOrDefault(obj);

    /// <summary>
    /// An object destroyed outside this service stays in views until the next SampleOwnedPoses,
    /// hence the extra check.
    /// </summary>
    public GameObject? FindView(int viewId) =>
        views.TryGetValue(viewId, out var v) && !v.Object.IsDestroyed ? v.Object : null;

    public bool IsMine(GameObject obj) => ids.TryGetValue(obj, out var id) && views[id].Mine;

    public void Rpc(int viewId, string name, RpcTarget target, params object?[] args)
    {
        // Any target not listed falls to AllBufferedViaServer.
        var wire = target switch
        {
            RpcTarget.All => CallTarget.All,
            RpcTarget.Others => CallTarget.Others,
            RpcTarget.MasterClient => CallTarget.MasterClient,
            RpcTarget.AllBuffered => CallTarget.AllBuffered,
            RpcTarget.OthersBuffered => CallTarget.OthersBuffered,
            _ => CallTarget.AllBufferedViaServer,
        };

        // Remembered because an AllBufferedViaServer call gets its local run from the server's
        // echo. Outside a room there is no echo, so the call has to run here directly.
        var sent = client.InRoom;
        // A call that could not be sent does not run here either, so this client does not act on
        // something the others never heard of.
        if (sent && !client.SendCall(viewId, name, wire, args, out var error))
        {
            Log.Warning($"call {name} on view {viewId} not sent: {error}");
            return;
        }

        // Calls meant for this client too run here at once, except the one kind the server echoes.
        var runHere = wire is CallTarget.All or CallTarget.AllBuffered
            || (wire == CallTarget.MasterClient && IsMasterClient)
            || (wire == CallTarget.AllBufferedViaServer && !sent);
        if (runHere)
        {
            // Sender 0 marks a local call, which passes the owner and master checks.
            Invoke(0, viewId, name, args);
        }
    }

    /// <summary>
    /// A later registration under the same name replaces the earlier one.
    /// </summary>
    public void RegisterRpc(string name, RpcHandler handler) => handlers[name] = handler;

    public void UnregisterRpc(string name, RpcHandler handler)
    {
        // Removes the entry only if it is still this handler. An object of the old scene that
        // unregisters late thus cannot drop the handler a new object has put in its place.
        if (handlers.TryGetValue(name, out var h) && h == handler)
        {
            handlers.Remove(name);
        }
    }

    public bool TryGetRemotePose(int viewId, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        if (client.TryGetRemotePose(viewId, out var pose))
        {
            (position, rotation, velocity) = (pose.Position, pose.Rotation, pose.Velocity);
            return true;
        }

        (position, rotation, velocity) = (default, Quaternion.Identity, default);
        return false;
    }

    public void AddCallbackTarget(INetworkCallbacks target)
    {
        // Registering twice has no effect, so a listener hears each notification once.
        if (!targets.Contains(target))
        {
            targets.Add(target);
            dispatch = [.. targets];
        }
    }

    public void RemoveCallbackTarget(INetworkCallbacks target)
    {
        if (targets.Remove(target))
        {
            dispatch = [.. targets];
        }
    }

    public void Service()
    {
        if (client.InRoom)
        {
            // Done before the client is serviced, so the client has this frame's poses to work
            // with.
            SampleOwnedPoses();
        }

        client.Service();
        // OnSceneLoaded sets 2: the first Service afterwards makes it 1, the second makes it 0 and
        // drains the queue. The count comes after client.Service, so messages received in this
        // same pump still queue behind older ones.
        if (loadingScene.Length == 0 && settleFrames > 0 && --settleFrames == 0)
        {
            // Deferring is tested again before each item because a queued call may itself start
            // another load; the remaining items then wait for that scene.
            while (deferred.Count > 0 && !Deferring)
            {
                deferred.Dequeue()();
            }
        }
    }

    // While the room's scene loads (and for the frame its objects start in), other players'
    // creations and calls wait, so they land in the new scene and find its handlers registered.
    private bool Deferring => loadingScene.Length > 0 || settleFrames > 0;

    private void SampleOwnedPoses()
    {
        gone.Clear();
        foreach (var (id, v) in views)
        {
            if (v.Object.IsDestroyed)
            {
                // Destroyed locally without the service: the others must lose it too.
                gone.Add(id);
                continue;
            }

            if (v.Mine)
            {
                var t = v.Object.transform;
                // An object without a Rigidbody reports zero velocity.
                client.SetPose(id, new Pose(t.position, t.rotation, v.Body?.velocity ?? Vector3.Zero));
            }
        }

        // A second pass, because Unmap changes the table the first loop walks through.
        foreach (var id in gone)
        {
            // Only our own views are withdrawn from the room; another player's copy that vanished
            // here is just forgotten.
            if (views[id].Mine)
            {
                client.DestroyView(id);
            }

            Unmap(id);
        }
    }

    private void Map(int id, GameObject go, bool mine)
    {
        // The Rigidbody is fetched once here rather than in every pose sample, so one added later
        // is not noticed.
        views[id] = new NetworkedObject(go, mine, go.GetComponent<Rigidbody>());
        ids[go] = id;
    }

    private void Unmap(int id)
    {
        if (views.Remove(id, out var v))
        {
            ids.Remove(v.Object);
        }
    }

    private void Invoke(int sender, int viewId, string name, object?[] args)
    {
        if (handlers.TryGetValue(name, out var handler))
        {
            rpcSender = sender;
            try
            {
                handler(viewId, args);
            }
            finally
            {
                // Cleared even when the handler throws; a leftover number would make later local
                // calls look as if that player had sent them.
                rpcSender = 0;
            }
        }
        else if (unknownCalls.Add(name))
        {
            Log.Warning($"call {name} arrived with no handler");
        }
    }

    private void LoadLocally(string sceneName)
    {
        // Skips a scene that is already on its way, or already active with no load running. With A
        // active and B loading, a request for A still goes through, since B would otherwise
        // replace it.
        if (sceneName == loadingScene || (loadingScene.Length == 0 && SceneManager.GetActiveScene().name == sceneName))
        {
            return;
        }

        // The name can come from another client through the server, so only registered room maps
        // are loaded.
        if (!SceneRegistry.IsRoomMap(sceneName))
        {
            Log.Warning($"the room asked for scene '{Log.Printable(sceneName)}', which is not a map rooms are played on");
            return;
        }

        // Set before the load starts, so OnSceneLoaded recognises the scene however soon it is
        // ready, and messages are deferred from this point.
        loadingScene = sceneName;
        SceneManager.LoadScene(sceneName);
    }

    private void OnSceneLoaded(Scene scene)
    {
        // Scenes loaded for other reasons do not end the wait.
        if (scene.name == loadingScene)
        {
            loadingScene = string.Empty;
            settleFrames = 2;
        }
    }

    // Objects of other players are the room's: they go when this client leaves it.
    private void ForgetRoom()
    {
        foreach (var v in views.Values)
        {
            // Our own objects are not destroyed here; they only lose their view ids when the
            // tables are cleared.
            if (!v.Mine && !v.Object.IsDestroyed)
            {
                EngineObject.Destroy(v.Object);
            }
        }

        views.Clear();
        ids.Clear();
        // Queued work belongs to the room just left and would otherwise put its cars into the next
        // one.
        deferred.Clear();
        // Ends the deferring too, so the next room does not wait on a load that belonged to this
        // one.
        loadingScene = string.Empty;
        settleFrames = 0;
    }

    void IRoomClientListener.OnConnected()
    {
        Log.Info($"connected to room server {settings.RoomServerHost}:{settings.RoomServerPort}");
        foreach (var t in dispatch)
        {
            t.OnConnectedToMaster();
        }
    }

    void IRoomClientListener.OnDisconnected(string reason)
    {
        Log.Info("room server: " + reason);
        // Runs before the listeners are told, so they already find no networked objects;
        // OnLeftRoom keeps the same order.
        ForgetRoom();
        foreach (var t in dispatch)
        {
            t.OnDisconnected(reason);
        }
    }

    void IRoomClientListener.OnJoinedLobby()
    {
        foreach (var t in dispatch)
        {
            t.OnJoinedLobby();
        }
    }

    void IRoomClientListener.OnLeftLobby()
    {
        foreach (var t in dispatch)
        {
            t.OnLeftLobby();
        }
    }

    void IRoomClientListener.OnRoomList(IReadOnlyList<RoomListEntry> batch)
    {
        // Translated once, and the same array is handed to each listener.
        var rooms = new RoomInfo[batch.Count];
        for (var i = 0; i < rooms.Length; i++)
        {
            var e = batch[i];
            rooms[i] = new RoomInfo(e.Name, e.IsOpen, e.IsVisible, e.PlayerCount, e.MaxPlayers, e.Removed);
        }

        foreach (var t in dispatch)
        {
            t.OnRoomListUpdate(rooms);
        }
    }

    void IRoomClientListener.OnCreatedRoom()
    {
        foreach (var t in dispatch)
        {
            t.OnCreatedRoom();
        }
    }

    void IRoomClientListener.OnJoinedRoom()
    {
        foreach (var t in dispatch)
        {
            t.OnJoinedRoom();
        }
    }

    void IRoomClientListener.OnJoinFailed(string reason)
    {
        Log.Warning("joining the room failed: " + reason);
        foreach (var t in dispatch)
        {
            t.OnJoinRoomFailed(reason);
        }
    }

    void IRoomClientListener.OnLeftRoom()
    {
        ForgetRoom();
        foreach (var t in dispatch)
        {
            t.OnLeftRoom();
        }
    }

    void IRoomClientListener.OnPlayerEntered(int actor, string nickName)
    {
        foreach (var t in dispatch)
        {
            t.OnPlayerEnteredRoom(actor, nickName);
        }
    }

    void IRoomClientListener.OnPlayerLeft(int actor, string nickName)
    {
        foreach (var t in dispatch)
        {
            t.OnPlayerLeftRoom(actor, nickName);
        }
    }

    void IRoomClientListener.OnMasterSwitched(int actor)
    {
        foreach (var t in dispatch)
        {
            t.OnMasterClientSwitched(actor);
        }
    }

    void IRoomClientListener.OnLevelLoad(string sceneName)
    {
        // Listeners hear of the request before the load begins, and also when LoadLocally then
        // skips or rejects the scene.
        foreach (var t in dispatch)
        {
            t.OnLevelLoadRequested(sceneName);
        }

        LoadLocally(sceneName);
    }

    void IRoomClientListener.OnViewCreated(int owner, int viewId, string template, Vector3 position, Quaternion rotation)
    {
        if (Deferring)
        {
            // The arguments are captured as they arrived; the template is looked up only when the
            // item runs, in the new scene.
            deferred.Enqueue(() => CreateCopy(owner, viewId, template, position, rotation));
            return;
        }

        CreateCopy(owner, viewId, template, position, rotation);
    }

    private void CreateCopy(int owner, int viewId, string template, Vector3 position, Quaternion rotation)
    {
        // Other players only ever create their cars; anything else in the template registry is not theirs to place.
        var t = template.StartsWith(NetworkedTemplateFolder, StringComparison.Ordinal) ? Resources.LoadTemplate(template) : null;
        // Null either because the path lies outside the car folder or because no such template
        // exists; no view is mapped then, and later messages for this id find no object.
        if (t is null)
        {
            Log.Warning($"player {owner} created '{Log.Printable(template)}', which is not a car of this game");
            return;
        }

        Map(viewId, t.Instantiate(position, rotation), mine: false);
    }

    void IRoomClientListener.OnViewDestroyed(int viewId)
    {
        if (Deferring)
        {
            // The creation may still be waiting in the queue. Removing at once would find nothing,
            // and the copy would then appear with nobody left to remove it.
            deferred.Enqueue(() => DestroyCopy(viewId));
            return;
        }

        DestroyCopy(viewId);
    }

    private void DestroyCopy(int viewId)
    {
        // An unknown id is ignored, as happens when CreateCopy turned the object down.
        if (views.TryGetValue(viewId, out var v))
        {
            Unmap(viewId);
            EngineObject.Destroy(v.Object);
        }
    }

    void IRoomClientListener.OnCall(int sender, int viewId, string name, object?[] args)
    {
        if (Deferring)
        {
            // Shares the queue with creations, so a call on a new car runs after the car exists.
            deferred.Enqueue(() => Invoke(sender, viewId, name, args));
            return;
        }

        Invoke(sender, viewId, name, args);
    }

    /// <summary>
    /// Only logged: no state changes and no listener is told.
    /// </summary>
    void IRoomClientListener.OnRefused(string reason) => Log.Warning("the room server refused: " + reason);

    /// <summary>
    /// Mine decides whether this client sends the object's pose and may destroy it for the room;
    /// Body is null when the object has no Rigidbody.
    /// </summary>
    private readonly record struct NetworkedObject(GameObject Object, bool Mine, Rigidbody? Body);
}
