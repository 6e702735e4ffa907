/*
 * Turns one wheel's slide into a chain of segments in the shared Skidmarks mesh, restarting the
 * chain whenever the slide breaks.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>Lays a wheel's skid marks while it slides on a ground that takes them.</summary>
public sealed class WheelSkidmarks : Behaviour
{
    public VehicleWheel? wheel;

    private Vector3 last;
    private bool drawing;

    protected override void Awake() => wheel ??= GetComponent<VehicleWheel>();

    protected override void LateUpdate()
    {
        var w = wheel;
        if (w is null || !w.isGrounded || !w.isSkidding || !VehicleGroundMaterials.Get(w.groundIndex).skidmarks)
        {
            drawing = false;
            return;
        }

        if (!drawing)
        {
            // The first sliding frame only stores a start point; otherwise a segment would bridge
            // the gap from the previous slide.
            last = w.hitPoint;
            drawing = true;
            return;
        }

        last = Skidmarks.Instance.AddSegment(last, w.hitPoint, w.hitNormal, Math.Clamp(w.totalSlip, 0.2f, 1f));
    }
}
