using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>Keeps its object on the target's position; with no target it follows the player's car.</summary>
public class FollowTarget : Behaviour
{
    public Transform? Target;

    protected override void Update()
    {
        if (!Target.Alive())
        {
            Target = VehicleSceneManager.activePlayerVehicleOrNull?.transform;
            if (Target is null)
            {
                return;
            }
        }

        transform.position = Target.position;
        Follow(Target);
    }

    /// <summary>What else the follower copies from its target.</summary>
    protected virtual void Follow(Transform target)
    {
    }
}
