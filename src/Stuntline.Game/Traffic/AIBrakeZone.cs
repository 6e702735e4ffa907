using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>A corner of a race route that the opponents pass no faster than its speed.</summary>
public sealed class AIBrakeZone : Behaviour, IBrakeZone
{
    public float targetSpeed = 50f;

    float IBrakeZone.targetSpeed => targetSpeed;
}
