using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Snaps its object down onto the ground below it.</summary>
public sealed class MoveObjectToGround : Behaviour
{
    private const float ProbeLength = 30f;

    public int layerMask = ~0;

    /// <summary>Casts 30 units straight down; on a hit the object takes the ground's height.</summary>
    public void MoveToGround()
    {
        var p = transform.position;
        if (Physics.Raycast(p, -System.Numerics.Vector3.UnitY, out var hit, ProbeLength, layerMask))
        {
            transform.position = p with { Y = hit.point.Y };
        }
    }
}
