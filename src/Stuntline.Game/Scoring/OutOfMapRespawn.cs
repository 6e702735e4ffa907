using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>Puts this player's car back at its checkpoint when it falls below the map's respawn height.</summary>
public sealed class OutOfMapRespawn : Behaviour
{
    private float RespawnHeight = -50f;

    /// <summary>View id of the car's networked object (0: the car is not networked).</summary>
    public int view;

    protected override void Start()
    {
        RespawnHeight = VehicleSceneManager.Instance.respawnHeight;
        GetComponents();
    }

    protected override void Update()
    {
        if (transform.position.Y >= RespawnHeight)
        {
            return;
        }

        var manager = GameplayManager.Instance;
        if (manager is null)
        {
            return;
        }

        if (view == 0)
        {
            GetComponents();
        }

        if (!manager.GetMultiplayerActive() || view == 0 || NetworkServices.Current.IsMine(gameObject))
        {
            manager.LoadAndApplyCarPosition();
        }
    }

    /// <summary>Reads the car's networked identity from its own object.</summary>
    public void GetComponents() => view = NetworkServices.Current.ViewIdOf(gameObject);
}
