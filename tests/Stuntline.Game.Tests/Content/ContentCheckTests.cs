/*
 * Loads resources by the same kind of path strings the game uses and checks that each has the
 * components, materials and geometry its users expect. Paths are built from a folder and a
 * catalogue name or a running number, so a renamed or missing entry shows up here. Most checks
 * read a template's Original directly and neither instantiate it nor step the physics. The fixture
 * must have registered the content before any load, which happens when the test class is
 * constructed. The driver tests further down build their figures straight from the builder
 * instead.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>Guards the authored content: every named resource exists and loads as the right kind of thing.</summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void EveryCatalogueNameHasItsFiveResources()
    {
        var data = Resources.Load<GameData>("GameData");
        Assert.NotNull(data);
        // The car name is the key that ties the folders together: one name must resolve under
        // Cars, MenuVehicles and CarIcons.
        foreach (var car in data!.CarList)
        {
            var drivable = Resources.LoadTemplate("Cars/" + car.CarName);
            Assert.NotNull(drivable);
            Assert.Equal(car.CarName, drivable!.Original.GetComponent<CarRig>()!.DesignName);
            Assert.NotNull(drivable.Original.GetComponent<Rigidbody>());
            // The two versions of a car exclude each other: the drivable one has a Rigidbody and
            // no IsMenu, the menu one has IsMenu and no Rigidbody.
            Assert.Null(drivable.Original.GetComponent<IsMenu>());

            var menu = Resources.LoadTemplate("MenuVehicles/" + car.CarName);
            Assert.NotNull(menu!.Original.GetComponent<IsMenu>());
            Assert.Null(menu.Original.GetComponent<Rigidbody>());

            var icon = Resources.Load<Texture2D>("CarIcons/" + car.CarName);
            Assert.NotNull(icon);
            Assert.Equal((256, 144), (icon!.width, icon.height));
            Assert.Contains(icon.Pixels, p => p.a > 0.99f);
            // A clear corner together with at least one opaque pixel shows that the icon holds a
            // picture on a transparent background, neither blank nor filled.
            Assert.Equal(0f, icon.GetPixel(0, 0).a);
        }

        foreach (var driver in data.DriverList)
        {
            // The folder decides the pose: Drivers holds the seated figure and MenuDrivers the
            // standing one, both under the same driver name.
            var seated = Resources.LoadTemplate("Drivers/" + driver.DriverName)!.Original.GetComponent<DriverFigure>();
            var standing = Resources.LoadTemplate("MenuDrivers/" + driver.DriverName)!.Original.GetComponent<DriverFigure>();
            Assert.True(seated!.Seated);
            Assert.False(standing!.Seated);
            Assert.NotEmpty(seated.HelmetParts);
            Assert.NotNull(seated.RightHandTarget);
            Assert.NotNull(seated.LeftFootTarget);
        }
    }

    [Theory]
    [InlineData("GameData")]
    [InlineData("Textures/Dirt/DirtMap")]
    [InlineData("Textures/Dirt/DirtAlbedo")]
    [InlineData("Textures/Flakes")]
    [InlineData("Textures/Scratch/ScratchAlbedo")]
    [InlineData("Traffic/TrafficCar0")]
    [InlineData("Police/PoliceCar0")]
    [InlineData("Collectibles/MysteryBox")]
    [InlineData("Collectibles/MoneyBoard")]
    public void EveryResourcePathTheGameNamesExists(string path)
    {
        Assert.True(Resources.Exists(path), path);
        // Texture paths are also loaded, to prove their type; for the other paths it is enough
        // here that they exist.
        if (path.StartsWith("Textures/", StringComparison.Ordinal))
        {
            Assert.NotNull(Resources.Load<Texture2D>(path));
        }
    }

    [Fact]
    public void RegisteringTwiceKeepsOneCopyOfEveryAddedStep()
    {
        // The fixture has already registered once, so this first round sets a clean baseline. If
        // registering added a step that neither the reset removed nor the registration guarded
        // against, the second count would be higher than the first.
        GameSetup.ResetForTests();
        GameSetup.RegisterAll();
        var steps = CarTemplates.DrivableCarSteps.Count;
        GameSetup.ResetForTests();
        GameSetup.RegisterAll();
        Assert.Equal(steps, CarTemplates.DrivableCarSteps.Count);
    }

    [Fact]
    public void TheMysteryBoxCountsThroughItsHitPoint()
    {
        var box = Resources.LoadTemplate("Collectibles/MysteryBox")!.Original;
        Assert.Equal(HitPoint.HitPointType.MisteryBox, box.GetComponent<HitPoint>()!.Type);
        // The collider must be solid, not a trigger, so that a car bumps into the box instead of
        // passing through it.
        Assert.False(box.GetComponent<BoxCollider>()!.isTrigger);
    }

    [Fact]
    public void TrafficAndPoliceTemplatesAreNumberedWithoutGapsAndCarryTheirPhysics()
    {
        for (var i = 0; i < TrafficTemplates.TrafficCount; i++)
        {
            var rig = Resources.LoadTemplate("Traffic/TrafficCar" + i)!.Original.GetComponent<TrafficCarRig>()!;
            Assert.Equal(4, rig.Wheels.Count);
            Assert.NotEmpty(rig.MotorWheels);
            Assert.Equal(2, rig.SteeringWheels.Count);
            Assert.NotNull(rig.Body);
            Assert.NotNull(rig.CenterOfMass);
            Assert.NotNull(rig.EngineSound);
            Assert.Equal(65000f, rig.Wheels[0].suspensionSpring.spring);
            Assert.False(rig.IsPolice);
        }

        // The first number past the count must not exist. With a count of 3, numbers 0 to 2 have
        // to load and number 3 has to be absent, so adding a template without raising the count
        // fails here.
        Assert.False(Resources.Exists("Traffic/TrafficCar" + TrafficTemplates.TrafficCount));
        for (var i = 0; i < TrafficTemplates.PoliceCount; i++)
        {
            var rig = Resources.LoadTemplate("Police/PoliceCar" + i)!.Original.GetComponent<TrafficCarRig>()!;
            Assert.True(rig.IsPolice);
            Assert.NotNull(rig.SirenPivot);
            // The siren object has to start inactive, so a police car just spawned does not show
            // it until something switches it on.
            Assert.False(rig.SirenPivot!.activeSelf);
            Assert.NotNull(rig.SirenSound);
            Assert.NotNull(rig.EngineSmoke);
            Assert.NotNull(rig.EngineSmokeSound);
        }

        Assert.False(Resources.Exists("Police/PoliceCar" + TrafficTemplates.PoliceCount));
    }

    [Fact]
    public void CarPaintCarriesTheMaterialVocabularyOfTheCarShaders()
    {
        var rig = Resources.LoadTemplate("Cars/Sparrow")!.Original.GetComponent<CarRig>()!;
        var slots = rig.Body!.sharedMaterials;
        // The builder's submesh constants double as indices into the body's material array, so the
        // order of the materials must follow the order of the submeshes.
        var paint = slots[CarBodyBuilder.PaintSub];
        foreach (var tex in new[] { "_FlakeTex", "_Cube", "_DirtTex", "_DirtMap", "_DamageTex" })
        {
            Assert.True(paint.HasTexture(tex), tex);
        }

        foreach (var f in new[] { "_Opaque", "_DirtIntensity", "_DamageIntensity" })
        {
            Assert.True(paint.HasFloat(f), f);
        }

        Assert.True(paint.HasColor("_SpecColor") && paint.HasColor("_ReflectionColor"));
        Assert.Equal(1f, slots[CarBodyBuilder.GlassSub].GetFloat("_isMainGlass"));
        Assert.Contains(rig.MeshRenders, r => r.sharedMaterials.Any(m => m.HasColor("_RimColor")));
        Assert.Contains(rig.MeshRenders, r => r.sharedMaterial?.HasFloat("_Cull") == true);
        Assert.Equal(4, rig.Wheels.Length);
        // A caliper must not hang from the wheel mesh, or it would turn along with the wheel.
        Assert.All(rig.Calipers, c => Assert.NotSame(c.parent, rig.WheelMeshes[0]));

        // The nose points +Z: headlights in front of the tail lights, left wheels on -X.
        Assert.True(rig.HeadLights!.localPosition.Z > rig.BrakeLights!.localPosition.Z || rig.HeadLights.GetChild(0).localPosition.Z > rig.BrakeLights.GetChild(0).localPosition.Z);
        // This fixes the wheel order that users of the array depend on: index 0 is on the left and
        // further forward than index 2.
        Assert.True(rig.Wheels[0].localPosition.X < 0f && rig.Wheels[0].localPosition.Z > rig.Wheels[2].localPosition.Z);
    }

    [Fact]
    public void DraftFacesWindClockwiseTowardsTheirOutside()
    {
        // (b - a) x (c - a) is the front of a face in the runtime's axes; every primitive must face out.
        var d = new MeshDraft();
        // A turn about three axes, with a centre away from the origin, shows that the box's
        // winding holds beyond the simple axis-aligned case.
        var rot = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.3f);
        d.Box(0, new Vector3(3f, 1f, -2f), new Vector3(1f, 2f, 3f), rot);
        d.Cylinder(0, 0, new Vector3(3f, 1f, -2f), Vector3.UnitX, 0.5f, 0.4f, 8);
        d.Sphere(0, new Vector3(3f, 1f, -2f), new Vector3(0.7f, 0.7f, 0.7f), 4, 8);
        var mesh = d.ToMesh("probe");
        var t = mesh.GetTriangles(0);
        Assert.NotEmpty(t);
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = mesh.vertices[t[i]];
            var b = mesh.vertices[t[i + 1]];
            var c = mesh.vertices[t[i + 2]];
            // For a = (0, 0, 0), b = (0, 0, 1), c = (1, 0, 0) the cross product is (0, 1, 0), so
            // the face looks up; swapping b and c would turn it down.
            var n = Vector3.Cross(b - a, c - a);
            // The shapes are convex and share the centre (3, 1, -2), so the way from that centre
            // to a triangle's middle points outwards, and the face normal must agree with it.
            Assert.True(Vector3.Dot(n, ((a + b + c) / 3f) - new Vector3(3f, 1f, -2f)) > 0f, $"triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(n, mesh.normals[t[i]]) > 0f, $"triangle {i / 3} normal disagrees with its winding");
        }
    }
}

/// <summary>
/// Checks both poses as the builder leaves them, with no physics step in between. Hands and feet
/// are compared with the builder's own grip and pedal points, so moving such a point means the
/// limbs have to follow.
/// </summary>
public sealed class DriverFigureTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void TheSeatedFigureReachesTheWheelAndThePedals()
    {
        var fig = DriverBuilder.Build(CatalogueContent.Drivers[0], true).GetComponent<DriverFigure>()!;

        // Hands end near the grips (the arm may fall a little short of a far wheel), feet on the pedals.
        Assert.True(System.Numerics.Vector3.Distance(fig.RightHand!.position, DriverBuilder.SeatedRightGrip) < 0.15f, $"right hand at {fig.RightHand.position}");
        Assert.True(System.Numerics.Vector3.Distance(fig.LeftHand!.position, DriverBuilder.SeatedLeftGrip) < 0.15f, $"left hand at {fig.LeftHand.position}");
        Assert.True(System.Numerics.Vector3.Distance(fig.RightFoot!.position, DriverBuilder.SeatedRightPedal) < 0.12f, $"right foot at {fig.RightFoot.position}");
        Assert.True(fig.Head!.position.Y > 0.5f, "the head is above the hips");

        var standing = DriverBuilder.Build(CatalogueContent.Drivers[0], false).GetComponent<DriverFigure>()!;
        // The standing figure has its origin at floor level: the foot is within 15 cm of height 0
        // and the head is at the height of a grown person.
        Assert.InRange(standing.LeftFoot!.position.Y, 0f, 0.15f);
        Assert.InRange(standing.Head!.position.Y, 1.5f, 1.95f);
    }
}
