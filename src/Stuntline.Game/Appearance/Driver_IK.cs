using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Keeps a seated driver's hands on the wheel and feet on the pedals through the animator's limb
/// goals; the right hand follows its own animation while a gear change is under way.
/// </summary>
public sealed class Driver_IK : Behaviour, IAnimatorIKHandler
{
    public Animator? animator;
    public bool IsIKenabled = true;

    private Transform? rightHandTarget;
    private Transform? leftHandTarget;
    private Transform? leftFootTarget;
    private Transform? rightFootTarget;

    public Transform? rightWheel;
    public Transform? leftWheel;
    public Transform? rightFeet;
    public Transform? leftFeet;

    private bool IsShiftingGear;

    /// <summary>True while the right hand is off the wheel for a gear change.</summary>
    public bool ShiftingGear => IsShiftingGear;

    /// <summary>Called by the figure's animations when a gear change starts and ends.</summary>
    public void ChangingGear(bool b) => IsShiftingGear = b;

    protected override void Awake() => animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();

    protected override void Start()
    {
        rightHandTarget = rightWheel;
        leftHandTarget = leftWheel;
        leftFootTarget = leftFeet;
        rightFootTarget = rightFeet;
    }

    public void OnAnimatorIK(int layerIndex)
    {
        var a = animator;
        if (a is null)
        {
            return;
        }

        if (!IsIKenabled)
        {
            for (var g = AvatarIKGoal.LeftFoot; g <= AvatarIKGoal.RightHand; g++)
            {
                a.SetIKPositionWeight(g, 0f);
                a.SetIKRotationWeight(g, 0f);
            }

            return;
        }

        Follow(a, AvatarIKGoal.RightHand, rightHandTarget, IsShiftingGear ? 0f : 1f);
        Follow(a, AvatarIKGoal.LeftHand, leftHandTarget, 1f);
        Follow(a, AvatarIKGoal.LeftFoot, leftFootTarget, 1f);
        Follow(a, AvatarIKGoal.RightFoot, rightFootTarget, 1f);
    }

    private static void Follow(Animator a, AvatarIKGoal goal, Transform? target, float weight)
    {
        if (target is null)
        {
            return;
        }

        a.SetIKPosition(goal, target.position);
        a.SetIKRotation(goal, target.rotation);
        a.SetIKPositionWeight(goal, weight);
        a.SetIKRotationWeight(goal, weight);
    }
}
