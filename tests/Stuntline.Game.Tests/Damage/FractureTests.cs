/*
 * Breaks props by calling Fracture directly, and in the last test by a real collision, then checks
 * the prop's state, the pieces left in the scene and how often the prop reported its break. Prop
 * builds a box with the wanted break type and hooks a counter in notified to its event.
 * BrokenVersions finds the results by the name of the template's root object. A prop may break and
 * report once, however often it is hit.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>Breakable props on a flat floor: each break type, the blast chain, and a car breaking a scoring prop.</summary>
public sealed class FractureTests : GameplayFixture
{
    /// <summary>
    /// Shared by the template and the expected piece speed, so the two cannot drift apart.
    /// </summary>
    private const float PieceMass = 0.5f;

    private readonly Template pieces = new("Test/Broken", () =>
    {
        var root = new GameObject("Broken");
        for (var i = 0; i < 3; i++)
        {
            // The offset (i - 1) * 0.4 gives x = -0.4, 0 and 0.4, which leaves 0.1 between boxes
            // 0.3 wide.
            var p = GameObject.CreateChild(root.transform, "Piece" + i, new Vector3((i - 1) * 0.4f, 0.5f, 0f));
            p.layer = BrokenProps.DebrisLayer;
            PhysicsShapes.LooseBox(p, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), PieceMass);
        }

        return root;
    });

    private readonly Dictionary<FracturableObject, int> notified = new();

    public FractureTests()
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        Frame();
    }

    /// <summary>
    /// The kinematic flag makes a prop that physics cannot move, for the case where a blast has to
    /// loosen it.
    /// </summary>
    private FracturableObject Prop(Vector3 at, FracturableObject.breakType type, float radius = 6f, bool kinematic = false)
    {
        var go = new GameObject(type + "Prop");
        go.transform.position = at;
        var body = PhysicsShapes.LooseBox(go, new Vector3(0f, 0.5f, 0f), Vector3.One, 10f);
        body.isKinematic = kinematic;
        var prop = go.AddComponent<FracturableObject>();
        prop.BreakType = type;
        prop.BrokenVersion = type == FracturableObject.breakType.Disable ? null : pieces;
        prop.ExplosionRadious = radius;
        prop.ExplosionForce = 20000f;
        // The entry has to exist before the event can fire, because the increment reads the old
        // count first and a missing key would throw.
        notified[prop] = 0;
        prop.OnFractureEvent += () => notified[prop]++;
        return prop;
    }

    /// <summary>
    /// Looks among the scene's root objects alone, so pieces are counted through their root and the
    /// props, named after their break type, are left out.
    /// </summary>
    private static List<GameObject> BrokenVersions() =>
        Runtime.Current.ActiveScene.GetRootGameObjects().Where(r => r.Name == "Broken").ToList();

    [Fact]
    public void APropBreaksIntoPiecesPushedAlongTheImpactAndIsHidden()
    {
        var prop = Prop(new Vector3(0f, 0f, 0f), FracturableObject.breakType.InstanceTemplate);
        Frame(5);
        // A turned prop makes the rotation check below meaningful; with no turn, a broken version
        // that ignored the prop's rotation would pass too.
        prop.transform.rotation = MathUtil.Euler(0f, 90f, 0f);

        // The impulse a car moving along +Z receives from the prop points back along -Z.
        prop.Fracture(new Vector3(0f, 0f, -4000f), new Vector3(0f, 0.5f, -0.5f), null, 0f, 0f);

        Assert.False(prop.gameObject.activeSelf);
        var broken = Assert.Single(BrokenVersions());
        Assert.Equal(prop.transform.position, broken.transform.position);
        Assert.True(Quaternion.Dot(prop.transform.rotation, broken.transform.rotation) > 0.999f);
        // The sum is 4000 * 0.0002 / 0.5 = 1.6, and with the 10 percent tolerance a piece must
        // move faster than 1.44 along +Z.
        var expected = 4000f * 0.0002f / PieceMass;
        foreach (var body in broken.GetComponentsInChildren<Rigidbody>())
        {
            Assert.True(body.velocity.Z > expected * 0.9f, $"{body.Name} moves at {body.velocity}");
        }

        // A second hit on a broken prop must add neither pieces nor a notification.
        prop.Fracture(new Vector3(0f, 0f, -4000f), new Vector3(0f, 0.5f, -0.5f), null, 0f, 0f);
        Assert.Single(BrokenVersions());
        Assert.Equal(1, notified[prop]);
    }

    [Fact]
    public void WithoutADirectionOrPointThePiecesAreNotPushed()
    {
        var noPoint = Prop(new Vector3(0f, 0f, 0f), FracturableObject.breakType.InstanceTemplate);
        var noDirection = Prop(new Vector3(10f, 0f, 0f), FracturableObject.breakType.InstanceTemplate);
        Frame(5);
        // Each call leaves out just one of impulse and point, with a zero vector meaning none, so
        // either one missing has to be enough to suppress the push.
        noPoint.Fracture(new Vector3(0f, 0f, -4000f), Vector3.Zero, null, 0f, 0f);
        noDirection.Fracture(Vector3.Zero, new Vector3(10f, 0.5f, 0f), null, 0f, 0f);
        // The velocities are read before another frame runs, since gravity would otherwise have
        // made them non-zero.
        foreach (var body in BrokenVersions().SelectMany(b => b.GetComponentsInChildren<Rigidbody>()))
        {
            Assert.Equal(Vector3.Zero, body.velocity);
        }
    }

    [Fact]
    public void ADisabledPropIsHiddenAndNotifiesOnce()
    {
        var prop = Prop(Vector3.Zero, FracturableObject.breakType.Disable);
        Frame(2);
        prop.Fracture(Vector3.One, Vector3.One, null, 0f, 0f);
        prop.Fracture(Vector3.One, Vector3.One, null, 0f, 0f);
        Assert.False(prop.gameObject.activeSelf);
        Assert.Empty(BrokenVersions());
        Assert.Equal(1, notified[prop]);
    }

    [Fact]
    public void ABlastChainsThroughItsNeighboursBreakingEachOnceAndLoosensFixedProps()
    {
        // A and B sit in each other's reach, B reaches C, D stands out of every reach.
        var a = Prop(new Vector3(0f, 0f, 0f), FracturableObject.breakType.Explode);
        // With the default radius of 6, B is 5 from A and C is 5 from B but 10 from A, so C can
        // break only through B. D is 30 from C.
        var b = Prop(new Vector3(5f, 0f, 0f), FracturableObject.breakType.Explode);
        var c = Prop(new Vector3(10f, 0f, 0f), FracturableObject.breakType.Explode);
        var d = Prop(new Vector3(40f, 0f, 0f), FracturableObject.breakType.Explode);
        var crate = Prop(new Vector3(-3f, 0f, 3f), FracturableObject.breakType.InstanceTemplate);
        var sign = Prop(new Vector3(0f, 0f, -4f), FracturableObject.breakType.EnableRigid, kinematic: true);
        Frame(5);

        // Neither impulse nor point is given, so what happens to the other props comes from the
        // blast itself.
        a.Fracture(Vector3.Zero, Vector3.Zero, null, 0f, 0f);

        // No frame runs between the call and these checks, so the whole chain has to finish inside
        // that one Fracture call.
        foreach (var p in new[] { a, b, c, crate })
        {
            Assert.True(p.IsBroken, p.Name);
            Assert.False(p.gameObject.activeSelf, p.Name);
            Assert.Equal(1, notified[p]);
        }

        Assert.False(d.IsBroken);
        Assert.True(d.gameObject.activeSelf);
        Assert.Equal(0, notified[d]);

        // Three drums and the crate left broken versions; the crate's pieces were not pushed.
        Assert.Equal(4, BrokenVersions().Count);
        // All broken versions share one name, so the crate's is picked by its position.
        var cratePieces = BrokenVersions().Single(v => Vector3.Distance(v.transform.position, crate.transform.position) < 0.01f);
        Assert.All(cratePieces.GetComponentsInChildren<Rigidbody>(), body => Assert.Equal(Vector3.Zero, body.velocity));

        // The fixed sign came loose and was blown away from the drum that reached it first.
        var signBody = sign.GetComponent<Rigidbody>()!;
        Assert.False(signBody.isKinematic);
        Assert.True(sign.gameObject.activeSelf);
        Assert.Equal(1, notified[sign]);
        Frame();
        // The sign stands at z = -4 from the first drum, so away from the blast means towards -Z.
        Assert.True(signBody.velocity.Z < -1f, $"the sign moves at {signBody.velocity}");
    }

    [Fact]
    public void ACarBreaksAScoringPropAndScoresItOnce()
    {
        var stunts = new GameObject("Stunts").AddComponent<StuntManager>();
        var car = new GameObject("Car") { layer = CarPhysicsRig.VehicleLayer };
        // The car's box is 4 long, so its front starts at z = -4 and meets the prop's face at -0.5
        // after 3.5 m. At 20 m/s that takes 0.175 s, well within the 60 frames run below.
        car.transform.position = new Vector3(0f, 0.7f, -6f);
        var body = car.AddComponent<Rigidbody>();
        body.mass = 1200f;
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1f, 4f);
        var controller = car.AddComponent<VehicleController>();
        controller.rigid = body;
        car.AddComponent<StuntPointManager>();
        car.AddComponent<FractureObject>();
        VehicleSceneManager.RegisterPlayerVehicle(controller);
        var prop = Prop(Vector3.Zero, FracturableObject.breakType.InstanceTemplate);
        var hit = prop.gameObject.AddComponent<HitPoint>();
        hit.Type = HitPoint.HitPointType.addInstant;
        hit.AddPoints = 750;
        Frame();
        // The controller gets one frame to start up and is then switched off, so it does not act
        // on the body while the set speed carries the car into the prop.
        controller.enabled = false;
        body.velocity = new Vector3(0f, 0f, 20f);

        Frame(60);

        Assert.True(prop.IsBroken);
        Assert.False(prop.gameObject.activeSelf);
        // Scoring the prop twice would give 1500.
        Assert.Equal(750, stunts.ActualStuntPoints);
        Assert.Equal(1, notified[prop]);
        Assert.Single(BrokenVersions());
    }
}
