using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A mount (a damper, a link) that points at its target with some of its angles held fixed.</summary>
public sealed class RotationLockVisualizer : SuspensionVisualizer
{
    /// <summary>The value of an angle that is left free.</summary>
    public const float Free = -1f;

    public Transform? Target;

    /// <summary>Local pitch, yaw, roll to force; -1 leaves that angle to the look rotation.</summary>
    public Vector3 LockedRotation = new(Free, Free, Free);

    private SuspensionVisualizer? above;

    protected override void Start() => above = Above(Target);

    protected override bool ShouldHide() => Target is null || above is null || above.Hidden;

    protected override void Follow()
    {
        var dir = Target!.position - transform.position;
        if (dir.LengthSquared() < 1e-8f)
        {
            return;
        }

        transform.rotation = MathUtil.LookRotation(dir, transform.parent?.up ?? Vector3.UnitY);
        var l = LockedRotation;
        SetLocalAngles(l.X != Free ? l.X : null, l.Y != Free ? l.Y : null, l.Z != Free ? l.Z : null);
    }
}
