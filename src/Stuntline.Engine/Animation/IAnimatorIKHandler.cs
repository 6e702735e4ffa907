namespace Stuntline.Engine;

/// <summary>A component beside an animator that places limb goals during each inverse-kinematics pass.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}
