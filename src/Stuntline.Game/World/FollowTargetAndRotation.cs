using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Keeps its object on the target's position and rotation; with no target it follows the player's car.</summary>
public sealed class FollowTargetAndRotation : FollowTarget
{
    protected override void Follow(Transform target) => transform.rotation = target.rotation;
}
