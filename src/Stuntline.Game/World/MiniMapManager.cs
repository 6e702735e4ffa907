using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The minimap of a gameplay scene: points the map camera and the player's marker at the player's car,
/// and hands out other-player markers from a pool as cars join the room.
/// </summary>
public sealed class MiniMapManager : Behaviour
{
    public const string EnableOtherPlayerPointerRpcName = "EnableOtherPlayerPointerRPC";

    public MiniMapFollowPlayer? MiniMapCameraPivot;
    public MiniMapFollowPlayer? PlayerPointer;
    public MiniMapCameraFOV? MiniMapFOV;
    public List<MiniMapFollowPlayer> OtherPlayerPointers = new();

    /// <summary>View id of the manager's networked identity.</summary>
    public int view = 2;

    private RpcHandler? rpcHandler;

    protected override void Awake()
    {
        rpcHandler = OnEnableOtherPlayerPointer;
        NetworkServices.Current.RegisterRpc(EnableOtherPlayerPointerRpcName, rpcHandler);
    }

    protected override void Start()
    {
        foreach (var pointer in OtherPlayerPointers)
        {
            pointer.gameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        // A player who left the room takes their car along: the marker goes too and is free for the next.
        for (var i = 0; i < OtherPlayerPointers.Count; i++)
        {
            var pointer = OtherPlayerPointers[i];
            if (pointer.Alive() && pointer.gameObject.activeSelf && pointer.Target is { } t && !t.Alive())
            {
                pointer.SetTarget(null);
                pointer.gameObject.SetActive(false);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (rpcHandler is not null)
        {
            NetworkServices.Current.UnregisterRpc(EnableOtherPlayerPointerRpcName, rpcHandler);
        }
    }

    /// <summary>The camera pivot and the player's marker follow the car; the zoom reads its controller.</summary>
    public void SetLocalPlayer(GameObject car, VehicleController controller)
    {
        MiniMapCameraPivot?.SetTarget(car.transform);
        MiniMapFOV?.SetTarget(controller);
        if (PlayerPointer is not null)
        {
            PlayerPointer.SetTarget(car.transform);
            PlayerPointer.gameObject.SetActive(true);
        }
    }

    /// <summary>Tells every player in the room (this one included, through the server) that a car joined.</summary>
    public void EnableOtherPlayerPointer(int ID) =>
        NetworkServices.Current.Rpc(view, EnableOtherPlayerPointerRpcName, RpcTarget.AllBufferedViaServer, ID);

    /// <summary>Gives the car with view id <paramref name="t"/> the next free marker, unless it is this player's own car.</summary>
    public void EnableOtherPlayerPointerRPC(int t)
    {
        MiniMapFollowPlayer? free = null;
        foreach (var pointer in OtherPlayerPointers)
        {
            if (pointer.Alive() && !pointer.gameObject.activeSelf)
            {
                free = pointer;
                break;
            }
        }

        if (free is null)
        {
            return;
        }

        var car = NetworkServices.Current.FindView(t);
        if (car is null || !car.Alive())
        {
            return;
        }

        if (PlayerPointer is not null && PlayerPointer.Target == car.transform)
        {
            return;
        }

        free.gameObject.SetActive(true);
        free.SetTarget(car.transform);
    }

    private void OnEnableOtherPlayerPointer(int viewId, object?[] args)
    {
        if (args is not [int id] || id <= 0)
        {
            Log.Warning($"{EnableOtherPlayerPointerRpcName}: ignored a call with unexpected values on view {viewId}");
            return;
        }

        // A player marks their own car only.
        if (!NetworkServices.Current.SentByOwnerOf(id))
        {
            Log.Warning($"{EnableOtherPlayerPointerRpcName}: ignored a call for car {id} from player {NetworkServices.Current.RpcSender}, who does not own it");
            return;
        }

        EnableOtherPlayerPointerRPC(id);
    }
}
