using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// What the suspension parts share: hiding their own renderers, and skipping the work while the
/// camera is far from the car (nobody sees a wishbone at 60 m).
/// </summary>
public abstract class SuspensionVisualizer : Behaviour
{
    /// <summary>Beyond this distance from the main camera the parts keep their last pose.</summary>
    public const float CullDistance = 60f;

    private MeshRenderer? ownRenderer;

    /// <summary>True while the part hides itself.</summary>
    public bool Hidden { get; private set; }

    /// <summary>The arm or axle visualizer on <paramref name="t"/> or its nearest ancestor, or null.</summary>
    public static SuspensionVisualizer? Above(Transform? t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            if (p.gameObject.GetComponent<IndependentVisualizer>() is { } arm)
            {
                return arm;
            }
        }

        for (var p = t; p is not null; p = p.parent)
        {
            if (p.gameObject.GetComponent<SolidAxleVisualizer>() is { } axle)
            {
                return axle;
            }
        }

        return null;
    }

    protected static bool Near(Vector3 position)
    {
        var cam = Camera.main;
        return cam is null || Vector3.DistanceSquared(cam.transform.position, position) < CullDistance * CullDistance;
    }

    protected override void Awake() => ownRenderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        var hide = ShouldHide();
        if (hide != Hidden)
        {
            Hidden = hide;
            if (ownRenderer is not null)
            {
                ownRenderer.enabled = !hide;
            }
        }

        if (!hide && Near(transform.position))
        {
            Follow();
        }
    }

    /// <summary>True when what the part hangs on is hidden.</summary>
    protected abstract bool ShouldHide();

    /// <summary>Moves the part after what it follows.</summary>
    protected abstract void Follow();

    /// <summary>Sets the local Euler angles, keeping the ones passed as null.</summary>
    protected void SetLocalAngles(float? pitch, float? yaw, float? roll)
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(pitch ?? e.X, yaw ?? e.Y, roll ?? e.Z);
    }

    protected static bool WheelHidden(Stuntline.Vehicles.VehicleWheel? w) => w is null || !w.gameObject.activeInHierarchy;

    protected static Vector3 WheelPosition(Stuntline.Vehicles.VehicleWheel w)
    {
        w.GetWorldPose(out var p, out _);
        return p;
    }
}
