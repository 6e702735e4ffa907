using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The seated figure's gear-change animation: when the car's driver animation reports a shift the
/// right hand leaves the wheel for the lever beside the seat and comes back once the gear is in.
/// </summary>
public sealed class DriverGearHand : Behaviour
{
    /// <summary>The lever's knob relative to the hips.</summary>
    public Vector3 LeverPoint = new(0.32f, 0.12f, 0.36f);

    /// <summary>Seconds the hand takes to reach the lever or the wheel.</summary>
    public float ReachTime = 0.12f;

    public Animator? animator;
    public Driver_IK? ik;
    public DriverFigure? figure;

    private float reach;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        ik ??= GetComponent<Driver_IK>();
        figure ??= GetComponent<DriverFigure>();
    }

    protected override void LateUpdate()
    {
        var a = animator;
        var f = figure;
        if (a is null || f?.Hips is null || f.RightUpperArm is null || f.RightLowerArm is null || f.RightHand is null)
        {
            return;
        }

        var shifting = a.GetFloat("Shifting") > 0.5f;
        if (ik is not null && ik.ShiftingGear != shifting)
        {
            ik.ChangingGear(shifting);
        }

        if (!shifting)
        {
            // The wheel's pull takes the hand back at once.
            reach = 0f;
            return;
        }

        reach = MathUtil.MoveTowards(reach, 1f, Time.deltaTime / MathF.Max(0.01f, ReachTime));

        // While the wheel's pull is off the hand travels to the lever.
        var lever = f.Hips.TransformPoint(LeverPoint);
        var hint = f.Hips.TransformDirection(new Vector3(0.6f, -1f, -0.2f));
        LimbIK.Solve(f.RightUpperArm, f.RightLowerArm, f.RightHand, lever, hint, reach);
    }
}
