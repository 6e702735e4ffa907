/*
 * Checks the driver figure seated in a spawned car: which driver is picked, how its hands and feet
 * stay on the car's controls, and what a switch to the first-person camera changes. A test spawns
 * the car, runs a few frames so that the figure is seated and posed, and then reads the result
 * from components. CarRig holds the car's side, such as the seat, grips and pedals, while
 * DriverInstancer leads to the seated driver, whose DriverFigure holds the limbs and helmet. Saved
 * choices go into Store before the car is spawned.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class SeatedDriverTests : AppearanceFixture
{
    [Theory]
    [InlineData(null, "Ace")]
    [InlineData("Nova", "Nova")]
    [InlineData("Nobody", "Ace")] // a name the catalogue lost still seats somebody
    public void TheChosenDriverSitsInTheCarOrTheFirstOfTheCatalogue(string? saved, string seated)
    {
        // Null stands for a player who never chose, so the key stays absent instead of being
        // written empty.
        if (saved is not null)
        {
            Store.SetString("DriverName", saved);
        }

        var car = Spawn();
        Frame(2);
        var instancer = car.GetComponent<DriverInstancer>()!;
        Assert.NotNull(instancer.Driver);
        Assert.Equal(seated, instancer.Driver!.GetComponent<DriverFigure>()!.DriverName);
        // Parenting to the seat is what makes the figure move with the car, so the test compares
        // the parent by identity, not by position.
        Assert.Same(car.GetComponent<CarRig>()!.DriverSeat, instancer.Driver.transform.parent);
        Assert.True(car.GetComponent<DriverAnimation>()!.enabled);
        Assert.NotNull(car.GetComponent<DriverAnimation>()!.animator);
    }

    [Fact]
    public void HandsHoldTheWheelAndFeetThePedalsAndTheRightHandLeavesWhileShifting()
    {
        var car = Spawn();
        Frame(3);
        var rig = car.GetComponent<CarRig>()!;
        var figure = car.GetComponent<DriverInstancer>()!.Driver!.GetComponent<DriverFigure>()!;
        var ik = figure.GetComponent<Driver_IK>()!;
        // Two centimetres is the tolerance for a limb that counts as held in place; the gear test
        // below demands more than 15 cm for a hand that has left.
        Assert.True(Vector3.Distance(figure.RightHand!.position, rig.RightHandGrip!.position) < 0.02f);
        Assert.True(Vector3.Distance(figure.LeftHand!.position, rig.LeftHandGrip!.position) < 0.02f);
        Assert.True(Vector3.Distance(figure.RightFoot!.position, rig.RightFootPedal!.position) < 0.02f);
        Assert.True(Vector3.Distance(figure.LeftFoot!.position, rig.LeftFootPedal!.position) < 0.02f);

        // The hands follow the wheel as it turns.
        var animation = car.GetComponent<DriverAnimation>()!;
        animation.steer = 0.8f;
        car.GetComponent<VehicleController>()!.steerInput = 0.8f;
        Frame(20);
        // The grip is read again after the turn, so a hand left at its old place would fail once
        // the grip has moved by more than the tolerance.
        Assert.True(Vector3.Distance(figure.LeftHand.position, rig.LeftHandGrip.position) < 0.02f);

        figure.GetComponent<DriverGearHand>()!.enabled = false; // only the call the figure's animation makes
        ik.ChangingGear(true);
        Frame(2);
        var animator = figure.GetComponent<Animator>()!;
        // A weight of 0 lets go of the target and 1 holds it fully. A gear change must free the
        // right hand in both position and rotation and leave the other three limbs pinned.
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, animator.GetIKRotationWeight(AvatarIKGoal.RightHand));
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.RightFoot));
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));

        // The left hand still had weight 1 a moment ago, so its drop to 0 after one frame can come
        // only from this general switch.
        ik.IsIKenabled = false;
        Frame();
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
    }

    [Fact]
    public void AGearChangeOfTheCarTakesTheRightHandToTheLever()
    {
        var car = Spawn();
        Frame(3);
        var figure = car.GetComponent<DriverInstancer>()!.Driver!.GetComponent<DriverFigure>()!;
        var grip = car.GetComponent<CarRig>()!.RightHandGrip!;
        figure.GetComponent<Animator>()!.SetFloat("Shifting", 1f);
        var animation = car.GetComponent<DriverAnimation>()!;
        animation.enabled = false; // hold the shift as the car's gearbox would
        Frame(15);
        Assert.True(figure.GetComponent<Driver_IK>()!.ShiftingGear);
        Assert.True(Vector3.Distance(figure.RightHand!.position, grip.position) > 0.15f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FirstPersonHidesTheHelmetFlipsTheCabinMutesTheEngineAndBack(bool useFilter)
    {
        var car = Spawn();
        car.GetComponent<CameraValue>()!.UseFpsFilter = useFilter;
        var cam = Camera(car);
        var filter = cam.gameObject.AddComponent<AudioLowPassFilter>();
        // Starts off, so that finding it on later proves that the camera change enabled it.
        filter.enabled = false;
        var inside = cam.gameObject.AddComponent<FirstPersonAudioFilter>();
        inside.LowPassFilter = filter;
        Frame(3);
        var figure = car.GetComponent<DriverInstancer>()!.Driver!.GetComponent<DriverFigure>()!;
        var cabin = CabinMaterial(car);
        var view = cam.GetComponent<Camera>()!;
        Assert.Equal(FirstPersonAudioFilter.OutsideNearClip, view.nearClipPlane);

        cam.ChangeCamera(CameraMode.FPS);
        // No frame runs between ChangeCamera and these checks, so head, cabin, sound and near clip
        // must all change within the call itself.
        Assert.All(figure.HelmetParts, p => Assert.False(p.activeSelf));
        Assert.Equal(1f, cabin.GetFloat("_Cull"));
        Assert.Equal(useFilter, filter.enabled);
        Assert.Equal(0.01f, view.nearClipPlane);

        // Going back must restore the values from before the switch: _Cull returns from 1 to 2 and
        // the near clip from 0.01 to 0.1.
        cam.ChangeCamera(CameraMode.TPS);
        Assert.All(figure.HelmetParts, p => Assert.True(p.activeSelf));
        Assert.Equal(2f, cabin.GetFloat("_Cull"));
        Assert.False(filter.enabled);
        Assert.Equal(0.1f, view.nearClipPlane);
    }

    [Fact]
    public void AnotherCarKeepsItsDriversHeadAndItsCabinWhileThePlayerLooksFromInside()
    {
        var player = Spawn();
        var cam = Camera(player);
        // A different model, with no camera attached to it, so the switch below concerns the first
        // car alone.
        var other = Spawn("Bruiser");
        Frame(3);
        cam.ChangeCamera(CameraMode.FPS);
        var figure = other.GetComponent<DriverInstancer>()!.Driver!.GetComponent<DriverFigure>()!;
        Assert.All(figure.HelmetParts, p => Assert.True(p.activeSelf));
        Assert.Equal(2f, CabinMaterial(other).GetFloat("_Cull"));
    }

    /// <summary>
    /// Returns the first material in the rig's renderer order that has _Cull. The first-person test
    /// fetches it once and reads it after both switches, which works as long as the game changes
    /// that same material in place. Throwing makes a car without such a material fail here with a
    /// clear message.
    /// </summary>
    private static Material CabinMaterial(GameObject car)
    {
        foreach (var r in car.GetComponent<CarRig>()!.MeshRenders)
        {
            foreach (var m in r.sharedMaterials)
            {
                if (m.HasFloat("_Cull"))
                {
                    return m;
                }
            }
        }

        throw new InvalidOperationException("no double-sided material");
    }
}
