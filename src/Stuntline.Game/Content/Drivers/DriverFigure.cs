using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The joints and named parts of a driver figure: the limb chain for the animation component, the IK
/// targets of hands and feet (where they rest in the seated pose) and the helmet parts to hide in
/// first-person view.
/// </summary>
public sealed class DriverFigure : Behaviour
{
    public string DriverName = string.Empty;
    public bool Seated;

    public Transform? Hips;
    public Transform? Spine;
    public Transform? Head;
    public Transform? LeftUpperArm;
    public Transform? LeftLowerArm;
    public Transform? LeftHand;
    public Transform? RightUpperArm;
    public Transform? RightLowerArm;
    public Transform? RightHand;
    public Transform? LeftUpperLeg;
    public Transform? LeftLowerLeg;
    public Transform? LeftFoot;
    public Transform? RightUpperLeg;
    public Transform? RightLowerLeg;
    public Transform? RightFoot;

    public Transform? RightHandTarget;
    public Transform? LeftHandTarget;
    public Transform? RightFootTarget;
    public Transform? LeftFootTarget;

    /// <summary>Objects hidden while the camera is inside the car (helmet shell and visor).</summary>
    public List<GameObject> HelmetParts = new();

    public List<MeshRenderer> Renderers = new();
}
