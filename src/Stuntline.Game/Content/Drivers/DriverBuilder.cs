/*
 * Assembles a driver from nested joints and simple meshes, in one of two poses. Register ties two
 * templates per catalogue driver to Build, which creates the materials, then the joints from the
 * hips outwards, and leaves the limbs to Arm and Leg. Those two aim their bones with TwoBone when
 * given a grip or pedal, and use fixed directions otherwise. DriverFigure is the shared record:
 * Build stores the joints in it, Part adds the renderers, and SeatedRig later reads both joints
 * and helmet parts from it, so it has to run after the limbs exist.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Builds a jointed low-poly driver in a racing suit and helmet. The seated figure's hips sit at its
/// origin (the car's seat point) with hands on the wheel and feet on the pedals; the standing figure's
/// feet touch the ground at its origin.
/// </summary>
public static class DriverBuilder
{
    /// <summary>
    /// The bone lengths drive three things at once: the pose solved by TwoBone, the length of the
    /// limb meshes and the offset of the next joint. An arm reaches at most 0.32 + 0.31 = 0.63 from
    /// the shoulder.
    /// </summary>
    private const float UpperArm = 0.32f;
    private const float LowerArm = 0.31f;
    /// <summary>
    /// Leg lengths also set the standing height: the hips go to 0.45 + 0.46 + 0.08 = 0.99 above the
    /// root.
    /// </summary>
    private const float UpperLeg = 0.45f;
    private const float LowerLeg = 0.46f;

    /// <summary>Where the seated figure reaches: wheel grips and pedals relative to the hips (matches the car rigs).</summary>
    public static readonly Vector3 SeatedRightGrip = new(0.17f, 0.46f, 0.46f);
    public static readonly Vector3 SeatedLeftGrip = new(-0.17f, 0.46f, 0.46f);
    /// <summary>
    /// The pedals lie about 0.875 from the hip joints, inside the 0.91 a leg can stretch, so the
    /// knees keep a slight bend. Moving them further away straightens the legs and then leaves the
    /// feet short.
    /// </summary>
    public static readonly Vector3 SeatedRightPedal = new(0.1f, -0.2f, 0.86f);
    public static readonly Vector3 SeatedLeftPedal = new(-0.12f, -0.2f, 0.86f);

    public static void Register()
    {
        foreach (var driver in CatalogueContent.Drivers)
        {
            var d = driver;
            Resources.RegisterTemplate("Drivers/" + d.Name, () => Build(d, true));
            Resources.RegisterTemplate("MenuDrivers/" + d.Name, () => Build(d, false));
        }
    }

    /// <summary>The figure of a driver, seated (in a car) or standing (garage, photo mode).</summary>
    public static GameObject Build(DriverDesign d, bool seated)
    {
        // Materials are made anew in each Build and shared by the parts of that one figure, so
        // changing one recolours its parts without touching another driver.
        var suit = Mat(d.Name + "_Suit", d.Suit, 0.3f);
        var trim = Mat(d.Name + "_SuitTrim", d.SuitTrim, 0.3f);
        var helmet = Mat(d.Name + "_Helmet", d.Helmet, 0.85f);
        var visor = Mat(d.Name + "_Visor", new Color(0.05f, 0.06f, 0.08f), 0.95f);
        var skin = Mat(d.Name + "_Skin", d.Skin, 0.2f);
        var boots = Mat(d.Name + "_Boots", new Color(0.08f, 0.08f, 0.08f), 0.4f);

        var root = new GameObject(d.Name);
        var fig = root.AddComponent<DriverFigure>();
        // Has to be set before the first part is made, because Part puts it in front of the mesh
        // names.
        fig.DriverName = d.Name;
        fig.Seated = seated;

        // Standing: the hips are a leg's length above the feet; seated: the hips are the origin.
        var hipsAt = seated ? Vector3.Zero : new Vector3(0f, UpperLeg + LowerLeg + 0.08f, 0f);
        var hips = Joint(root.transform, "Hips", hipsAt);
        fig.Hips = hips;
        Box(fig, hips, "Pelvis", new Vector3(0f, 0f, 0f), new Vector3(0.34f, 0.18f, 0.22f), suit);

        var spine = Joint(hips, "Spine", new Vector3(0f, 0.08f, 0f));
        // The negative turn about X leans the seated torso back by 0.22 radians, about 12.6
        // degrees. Head and arms hang from this joint and lean with it, which is why Arm converts
        // the grip into its frame.
        spine.localRotation = seated ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.22f) : Quaternion.Identity;
        fig.Spine = spine;
        Box(fig, spine, "Torso", new Vector3(0f, 0.25f, 0f), new Vector3(0.4f, 0.46f, 0.24f), suit);
        Box(fig, spine, "Stripe", new Vector3(0f, 0.25f, 0.122f), new Vector3(0.1f, 0.44f, 0.01f), trim);
        Box(fig, spine, "Belt", new Vector3(0f, 0.04f, 0f), new Vector3(0.41f, 0.06f, 0.25f), trim);

        var head = Joint(spine, "Head", new Vector3(0f, 0.56f, 0f));
        fig.Head = head;
        Cyl(fig, head, "Neck", new Vector3(0f, -0.05f, 0f), Vector3.UnitY, 0.06f, 0.1f, skin);
        var shell = Sphere(fig, head, "Helmet", new Vector3(0f, 0.12f, 0f), new Vector3(0.15f, 0.16f, 0.17f), helmet);
        var visorGo = Box(fig, head, "Visor", new Vector3(0f, 0.13f, 0.125f), new Vector3(0.22f, 0.08f, 0.06f), visor);
        var stripe = Box(fig, head, "HelmetStripe", new Vector3(0f, 0.24f, 0f), new Vector3(0.05f, 0.06f, 0.3f), suit);
        // These three make up what SeatedRig hands to the first-person helmet component. The neck
        // is left out and so is not hidden with them.
        fig.HelmetParts.Add(shell);
        fig.HelmetParts.Add(visorGo);
        fig.HelmetParts.Add(stripe);

        // Arms: shoulders on the chest, elbows bent towards the wheel when seated.
        var shoulderR = new Vector3(0.25f, 0.45f, 0f);
        var shoulderL = new Vector3(-0.25f, 0.45f, 0f);
        (fig.RightUpperArm, fig.RightLowerArm, fig.RightHand) = Arm(fig, spine, "Right", shoulderR, seated ? SeatedRightGrip : (Vector3?)null, 1f, suit, trim);
        (fig.LeftUpperArm, fig.LeftLowerArm, fig.LeftHand) = Arm(fig, spine, "Left", shoulderL, seated ? SeatedLeftGrip : (Vector3?)null, -1f, suit, trim);

        // Legs: thighs forward and shins down to the pedals when seated.
        (fig.RightUpperLeg, fig.RightLowerLeg, fig.RightFoot) = Leg(fig, hips, "Right", new Vector3(0.11f, -0.04f, 0f), seated ? SeatedRightPedal : (Vector3?)null, suit, boots);
        (fig.LeftUpperLeg, fig.LeftLowerLeg, fig.LeftFoot) = Leg(fig, hips, "Left", new Vector3(-0.11f, -0.04f, 0f), seated ? SeatedLeftPedal : (Vector3?)null, suit, boots);

        if (seated)
        {
            // Needs the joints that Arm and Leg have just stored in the figure; called earlier, it
            // would pass nulls to the animator.
            SeatedRig(root, fig);
        }

        // The targets start exactly where the posed hands and feet are, so they must be read after
        // the limbs are built. They hang from the root rather than from the limbs, so a bending
        // arm or leg does not drag its own target along.
        var targets = GameObject.CreateChild(root.transform, "IKTargets");
        fig.RightHandTarget = Target(targets.transform, "IK_RightHand", fig.RightHand!.position);
        fig.LeftHandTarget = Target(targets.transform, "IK_LeftHand", fig.LeftHand!.position);
        fig.RightFootTarget = Target(targets.transform, "IK_RightFoot", fig.RightFoot!.position);
        fig.LeftFootTarget = Target(targets.transform, "IK_LeftFoot", fig.LeftFoot!.position);

        // The helmet shell and visor mirror the scene like the car's paint.
        helmet.SetTexture(SetMaterialsCubemap.CubeProperty, null);
        visor.SetTexture(SetMaterialsCubemap.CubeProperty, null);
        // Comes after the last mesh part is attached, so the whole figure is in place when the
        // component runs.
        root.AddComponent<SetMaterialCubemapSkinnedMesh>().GetAllMeshRenders();
        return root;
    }

    // The seated figure's animation: limb chains for the animator's IK pass, the wheel and pedal follower,
    // the gear-change hand and the helmet that hides in first-person view.
    private static void SeatedRig(GameObject root, DriverFigure fig)
    {
        var animator = root.AddComponent<Animator>();
        // The bend hints repeat the vectors Arm and Leg give to TwoBone: elbows outwards and down,
        // knees up and a little forward. Change them in both places, or the animated limbs will
        // bend differently from the built pose.
        animator.SetLimb(AvatarIKGoal.RightHand, fig.RightUpperArm!, fig.RightLowerArm!, fig.RightHand!, new Vector3(0.6f, -1f, 0f));
        animator.SetLimb(AvatarIKGoal.LeftHand, fig.LeftUpperArm!, fig.LeftLowerArm!, fig.LeftHand!, new Vector3(-0.6f, -1f, 0f));
        animator.SetLimb(AvatarIKGoal.RightFoot, fig.RightUpperLeg!, fig.RightLowerLeg!, fig.RightFoot!, new Vector3(0f, 1f, 0.3f));
        animator.SetLimb(AvatarIKGoal.LeftFoot, fig.LeftUpperLeg!, fig.LeftLowerLeg!, fig.LeftFoot!, new Vector3(0f, 1f, 0.3f));
        var ik = root.AddComponent<Driver_IK>();
        ik.animator = animator;
        ik.IsIKenabled = true;
        root.AddComponent<DriverGearHand>();
        var helmet = root.AddComponent<FPDisableDriverHelmet>();
        // Copies the list's entries, so a helmet part has to be in HelmetParts before this point
        // to be hidden.
        helmet.Helment.AddRange(fig.HelmetParts);
    }

    private static Transform Target(Transform parent, string name, Vector3 world)
    {
        // The world position is assigned after parenting, so the target lands on the given point
        // whatever the parent's own transform is.
        var t = GameObject.CreateChild(parent, name).transform;
        t.position = world;
        return t;
    }

    // A two-bone chain from a shoulder towards a grip (or hanging down), elbow bent outwards and down.
    private static (Transform Upper, Transform Lower, Transform Hand) Arm(DriverFigure fig, Transform spine, string side, Vector3 shoulder, Vector3? grip, float sign, Material suit, Material trim)
    {
        var upper = Joint(spine, side + "UpperArm", shoulder);
        Vector3 elbowDir;
        Vector3 handDir;
        if (grip is { } g)
        {
            // The grip is given relative to the hips; bring it into the spine's frame.
            var gripLocal = Vector3.Transform(g - spine.localPosition, Quaternion.Inverse(spine.localRotation));
            (elbowDir, handDir) = TwoBone(shoulder, gripLocal, UpperArm, LowerArm, new Vector3(sign * 0.6f, -1f, 0f));
        }
        else
        {
            // For a hanging arm the sign mirrors the pose: 1 spreads the right arm towards +X, -1
            // the left towards -X. The forearm also swings slightly forward.
            elbowDir = Vector3.Normalize(new Vector3(sign * 0.15f, -1f, 0f));
            handDir = Vector3.Normalize(new Vector3(sign * 0.05f, -1f, 0.15f));
        }

        // A limb at rest points down its own -Y axis, so turning -Y onto the wanted direction aims
        // the bone and whatever hangs from it.
        upper.localRotation = LimbIK.FromTo(-Vector3.UnitY, elbowDir);
        Cyl(fig, upper, "Sleeve", new Vector3(0f, -UpperArm * 0.5f, 0f), Vector3.UnitY, 0.06f, UpperArm, suit);
        var lower = Joint(upper, side + "LowerArm", new Vector3(0f, -UpperArm, 0f));
        // handDir is in the spine's frame but this joint is a child of the upper arm. Undoing the
        // upper arm's turn first leaves the forearm pointing along handDir instead of adding both
        // turns together.
        lower.localRotation = Quaternion.Inverse(upper.localRotation) * LimbIK.FromTo(-Vector3.UnitY, handDir);
        Cyl(fig, lower, "Forearm", new Vector3(0f, -LowerArm * 0.5f, 0f), Vector3.UnitY, 0.05f, LowerArm, suit);
        var hand = Joint(lower, side + "Hand", new Vector3(0f, -LowerArm, 0f));
        Box(fig, hand, "Glove", new Vector3(0f, -0.04f, 0f), new Vector3(0.08f, 0.1f, 0.05f), trim);
        return (upper, lower, hand);
    }

    private static (Transform Upper, Transform Lower, Transform Foot) Leg(DriverFigure fig, Transform hips, string side, Vector3 hip, Vector3? pedal, Material suit, Material boots)
    {
        // Hip and pedal are both relative to the hips joint, which is never rotated here, so
        // unlike the grip in Arm the pedal needs no conversion.
        var upper = Joint(hips, side + "UpperLeg", hip);
        Vector3 kneeDir;
        Vector3 footDir;
        if (pedal is { } p)
        {
            (kneeDir, footDir) = TwoBone(hip, p, UpperLeg, LowerLeg, new Vector3(0f, 1f, 0.3f));
        }
        else
        {
            // Both bones point straight down, which makes the two joint rotations below come out
            // as no turn at all.
            kneeDir = -Vector3.UnitY;
            footDir = -Vector3.UnitY;
        }

        upper.localRotation = LimbIK.FromTo(-Vector3.UnitY, kneeDir);
        Cyl(fig, upper, "Thigh", new Vector3(0f, -UpperLeg * 0.5f, 0f), Vector3.UnitY, 0.085f, UpperLeg, suit);
        var lower = Joint(upper, side + "LowerLeg", new Vector3(0f, -UpperLeg, 0f));
        lower.localRotation = Quaternion.Inverse(upper.localRotation) * LimbIK.FromTo(-Vector3.UnitY, footDir);
        Cyl(fig, lower, "Shin", new Vector3(0f, -LowerLeg * 0.5f, 0f), Vector3.UnitY, 0.07f, LowerLeg, suit);
        var foot = Joint(lower, side + "Foot", new Vector3(0f, -LowerLeg, 0f));
        // Cancels the turns of thigh and shin and takes over the rotation of the hips, so the boot
        // stays level and points forward however the knee bends. The shin's rotation must already
        // be set, as its world rotation is read here.
        foot.localRotation = Quaternion.Inverse(lower.rotation) * upper.parent!.rotation;
        Box(fig, foot, "Boot", new Vector3(0f, -0.04f, 0.06f), new Vector3(0.1f, 0.09f, 0.26f), boots);
        return (upper, lower, foot);
    }

    /// <summary>Directions of the two bones of a limb from its root to a goal, bending towards a hint.</summary>
    public static (Vector3 First, Vector3 Second) TwoBone(Vector3 root, Vector3 goal, float a, float b, Vector3 bendHint)
    {
        var toGoal = goal - root;
        // Keeps the distance within what the two bones can span, 0.011 to 0.629 for an arm. A goal
        // out of reach gives an almost straight limb pointing at it, and a goal on the root still
        // leaves a distance above zero to divide by.
        var dist = Math.Clamp(toGoal.Length(), MathF.Abs(a - b) + 0.001f, a + b - 0.001f);
        var dir = MathUtil.NormalizeSafe(toGoal);

        // Law of cosines: the angle at the root between the goal line and the first bone.
        var cos = ((a * a) + (dist * dist) - (b * b)) / (2f * a * dist);
        // For a seated leg, a = 0.45, b = 0.46 and dist is about 0.875, so cos is about 0.96 and
        // the thigh lifts some 16 degrees off the line to the pedal. The clamp keeps rounding from
        // pushing Acos into NaN.
        var angle = MathF.Acos(Math.Clamp(cos, -1f, 1f));
        // Only the part of the hint at right angles to the goal line counts; it picks the side to
        // which the elbow or knee moves. Being perpendicular to dir, it also lets the cosine and
        // sine mix below give a unit vector.
        var bend = MathUtil.NormalizeSafe(bendHint - (dir * Vector3.Dot(bendHint, dir)));
        var first = Vector3.Normalize((dir * MathF.Cos(angle)) + (bend * MathF.Sin(angle)));
        var joint = root + (first * a);
        // Aims at the clamped goal, not the requested one, so the second bone's length still fits
        // the gap from the middle joint.
        var second = MathUtil.NormalizeSafe(root + (dir * dist) - joint);
        return (first, second);
    }

    /// <summary>
    /// A joint is a bare transform without a mesh; the visible parts are added as its children, so
    /// they can be offset without moving the pivot.
    /// </summary>
    private static Transform Joint(Transform parent, string name, Vector3 localPosition) => GameObject.CreateChild(parent, name, localPosition).transform;

    private static GameObject Box(DriverFigure fig, Transform parent, string name, Vector3 at, Vector3 size, Material m)
    {
        var d = new MeshDraft();
        d.Box(0, Vector3.Zero, size);
        return Part(fig, parent, name, at, d, m);
    }

    private static GameObject Cyl(DriverFigure fig, Transform parent, string name, Vector3 at, Vector3 axis, float radius, float length, Material m)
    {
        // The mesh is centred on its own origin, so callers shift a limb by half its length to
        // make it start at the joint: a 0.32 sleeve sits at -0.16.
        var d = new MeshDraft();
        d.Cylinder(0, 0, Vector3.Zero, axis, radius, length, 7);
        return Part(fig, parent, name, at, d, m);
    }

    private static GameObject Sphere(DriverFigure fig, Transform parent, string name, Vector3 at, Vector3 radii, Material m)
    {
        var d = new MeshDraft();
        d.Sphere(0, Vector3.Zero, radii, 5, 9);
        return Part(fig, parent, name, at, d, m);
    }

    /// <summary>
    /// Box, Cyl and Sphere all end here, which is how the figure's Renderers list comes to hold the
    /// renderer of each part built.
    /// </summary>
    private static GameObject Part(DriverFigure fig, Transform parent, string name, Vector3 at, MeshDraft d, Material m)
    {
        var go = GameObject.CreateChild(parent, name, at);
        go.AddComponent<MeshFilter>().sharedMesh = d.ToMesh(fig.DriverName + "_" + name);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        fig.Renderers.Add(r);
        return go;
    }

    private static Material Mat(string name, Color c, float gloss)
    {
        var m = new Material("Standard") { name = name };
        m.SetColor("_Color", c);
        m.SetFloat("_Glossiness", gloss);
        return m;
    }
}
