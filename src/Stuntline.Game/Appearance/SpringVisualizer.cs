/*
 * Aims and stretches a spring towards its target, measured against the length and scale that Start
 * records. The base class runs Follow only while the arm or axle above the target is visible.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A coil spring between the body and an arm or axle: it points along the gap and stretches with it.</summary>
public sealed class SpringVisualizer : SuspensionVisualizer
{
    public Transform? SpringTarget;

    private float initialDistance;
    private float initialScale;
    private SuspensionVisualizer? above;

    protected override void Start()
    {
        if (SpringTarget is null)
        {
            return;
        }

        // The pose at Start defines the unstretched length.
        initialDistance = Vector3.Distance(transform.position, SpringTarget.position);
        initialScale = transform.localScale.Z;
        above = Above(SpringTarget);
    }

    /// <summary>
    /// With no arm or axle found, the spring stays hidden.
    /// </summary>
    protected override bool ShouldHide() => SpringTarget is null || above is null || above.Hidden;

    protected override void Follow()
    {
        var dir = transform.position - SpringTarget!.position;
        var distance = dir.Length();
        if (distance < 1e-5f || initialDistance < 1e-5f)
        {
            return;
        }

        transform.rotation = MathUtil.LookRotation(dir, transform.parent?.up ?? Vector3.UnitY);
        SetLocalAngles(null, null, 0f);
        // A start length of 0.4 and scale 1 give Z 0.75 at distance 0.3.
        transform.localScale = transform.localScale with { Z = distance / initialDistance * initialScale };
    }
}
