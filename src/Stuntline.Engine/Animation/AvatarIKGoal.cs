/*
 * Indexes the four-slot goal and limb arrays in Animator, counting from zero.
 */
namespace Stuntline.Engine;

public enum AvatarIKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}
