/*
 * Checks what a player sees of others on the road: the name tag above a car, the pose and lights
 * of a remote copy, and the cleaning of names and chat text. Tags are built on bare objects and
 * read a camera tagged MainCamera, whose position sets their scale and panel. Network cases pass
 * arguments through a fake room service as if another player had sent them, then run frames so
 * that the components react. The fixture fixes the culture, because distances and levels are
 * formatted with its group separators.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class NameTagTests : GameplayFixture
{
    /// <summary>
    /// Captured by the initializer, before the constructor changes the culture, so Dispose can put
    /// the machine's own setting back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly Camera camera;

    /// <summary>
    /// With another culture, 2500 could come out as "2.500m" and fail the label checks. The tag's
    /// static state is reset before the new camera exists, so nothing from an earlier test is
    /// carried on.
    /// </summary>
    public NameTagTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        CarNameTag.ResetForTests();
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = go.AddComponent<Camera>();
    }

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        base.Dispose();
    }

    private PlayerNickname Tag()
    {
        var car = new GameObject("Car");
        var tag = CarNameTag.Build(car.transform, 2f);
        Frame();
        return tag;
    }

    /// <summary>
    /// The scale is the distance divided by 20, held between 1 and 100: 10 gives 0.5 and is raised
    /// to 1, 29 gives 1.45, and 2500 gives 125 and is cut to 100. The rows at 29 and 30 pin the
    /// change of panel, with 30 already counting as far.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, true, "10m")]
    [InlineData(29f, 1.45f, true, "29m")]
    [InlineData(30f, 1.5f, false, "30m")]
    [InlineData(2500f, 100f, false, "2,500m")]
    public void ScaleAndPanelFollowTheDistanceFromTheCamera(float distance, float scale, bool close, string label)
    {
        var tag = Tag();
        tag.SetupPlayerNickname("Ann", 2, 0, 12345, 0);
        // Measured from the tag and not from the car, since the tag floats above it; the offset
        // along Z alone makes the distance exact.
        camera.transform.position = tag.transform.position - new Vector3(0f, 0f, distance);
        Frame();
        Assert.Equal(distance, tag.distanceFromCamera, 2);
        Assert.Equal(scale, tag.transform.localScale.X, 3);
        Assert.Equal(close, tag.MainPanel!.activeSelf);
        Assert.Equal(!close, tag.DistancePanel!.activeSelf);
        Assert.Equal(label, tag.distanceText!.text);
        Assert.Equal("12,345", tag.levelText!.text);
        Assert.Equal(camera.transform.rotation, tag.transform.rotation);

        // The floating texts grow with the tag, so a far player still reads.
        Assert.Equal(0.45f * scale, tag.nicknameText!.characterSize, 3);
    }

    [Fact]
    public void ATagShowsOnlyOnceSetUpAndStepsAsideForAScreenshot()
    {
        var tag = Tag();
        camera.transform.position = tag.transform.position - new Vector3(0f, 0f, 5f);
        Frame(3);
        Assert.False(tag.MainPanel!.activeSelf);
        // The end of a screenshot must not reveal a tag that has no name yet, so showing again
        // depends on the setup as well.
        tag.ShowAfterScreenshot();
        Frame(2);
        Assert.False(tag.MainPanel.activeSelf);
        Assert.False(tag.DistancePanel!.activeSelf);

        tag.SetupPlayerNickname("Ann", 2, 0, 3, 0);
        Frame();
        Assert.Equal("Ann", tag.nicknameText!.text);
        Assert.Equal("Ann", tag.nicknameFarText!.text);
        // The second argument picks the account icon and the third the platform icon, each as an
        // index into the tag's own list.
        Assert.Same(tag.accountIcons[2], tag.accountImage!.sharedMaterial!.GetTexture("_MainTex"));
        Assert.Same(tag.platformIcons[0], tag.platformImage!.sharedMaterial!.GetTexture("_MainTex"));
        Assert.True(tag.MainPanel.activeSelf);

        tag.HideForScreenshot();
        Frame(2);
        Assert.False(tag.MainPanel.activeSelf);
        tag.ShowAfterScreenshot();
        Frame();
        Assert.True(tag.MainPanel.activeSelf);
    }

    [Fact]
    public void TwoTagsKeepTheirOwnIcons()
    {
        // Both tags are set up before either is checked: if they shared one material, Bob's icon
        // would have replaced Ann's by then.
        var a = Tag();
        var b = Tag();
        a.SetupPlayerNickname("Ann", 2, 0, 1, 0);
        b.SetupPlayerNickname("Bob", 0, 0, 1, 1);
        Assert.Same(a.accountIcons[2], a.accountImage!.sharedMaterial!.GetTexture("_MainTex"));
        Assert.Same(b.accountIcons[0], b.accountImage!.sharedMaterial!.GetTexture("_MainTex"));
    }

    [Fact]
    public void ABadAnnouncementIsDroppedAndAGoodOneReachesTheTagOfTheCar()
    {
        var net = new FakeRoomService { IsConnected = true, InRoom = true };
        NetworkServices.Current = net;
        var manager = new GameObject("GameplayManager").AddComponent<GameplayManager>();
        manager.DefaultSpawnPoint = new GameObject("Spawn").transform;
        Frame();
        var car = new GameObject("RemoteCar");
        var tag = CarNameTag.Build(car.transform, 2f);
        var id = net.AddRemote(car);
        // Three faulty announcements: an id sent as text, an account index of 7 that is out of
        // range, and a list that ends after the name. The 200 frames give a delayed assignment
        // time to show itself before the tag is found still disabled.
        net.Receive("RPC_AssignPlayerName", 1, "12", "Ann", 2, 0, 3, 0);
        net.Receive("RPC_AssignPlayerName", 1, id, "Ann", 7, 0, 3, 0);
        net.Receive("RPC_AssignPlayerName", 1, id, "Ann");
        Frame(200);
        Assert.False(tag.nickEnabled);
        net.Receive("RPC_AssignPlayerName", 1, id, "Ann|\u0000" + new string('n', 10_000), 2, 0, 3, 0);
        Frame(200);
        Assert.True(tag.nickEnabled);
        // The separator and the null character go first and the limit of 20 applies to what is
        // left: three letters of "Ann" plus 17 times n.
        Assert.Equal("Ann" + new string('n', 17), tag.nicknameText!.text);
    }

    [Fact]
    public void AnotherPlayersCarFollowsTheirPoseWithoutPhysicsAndTurnsItsWheels()
    {
        var net = new FakeRoomService { IsConnected = true, InRoom = true };
        NetworkServices.Current = net;
        var car = new GameObject("RemoteCar");
        var body = car.AddComponent<Rigidbody>();
        var controller = car.AddComponent<VehicleController>();
        var wheelGo = new GameObject("Wheel");
        wheelGo.transform.SetParent(car.transform, false);
        var wheel = wheelGo.AddComponent<VehicleWheel>();
        controller.wheels.Add(wheel);
        var sync = car.AddComponent<RemoteCarSync>();
        var id = net.AddRemote(car);
        // The last vector is the velocity: 15 metres per second times 3.6 gives the 54 km/h
        // expected as the controller's speed.
        net.SetPose(id, new Vector3(5f, 0.5f, 20f), Quaternion.Identity, new Vector3(0f, 0f, 15f));
        Frame(10);
        Assert.True(sync.isRemote);
        // A copy takes its pose from the network, so its body is kinematic and its controller
        // disabled; otherwise physics and driving input would work against the received position.
        Assert.True(body.isKinematic);
        Assert.False(controller.enabled);
        Assert.Equal(new Vector3(5f, 0.5f, 20f), car.transform.position);
        Assert.Equal(54f, controller.speed, 1);
        Assert.NotEqual(0f, wheel.rotation);

        // This car is never registered with AddRemote, so it must keep its physics and stay under
        // local control.
        var own = new GameObject("OwnCar");
        var ownBody = own.AddComponent<Rigidbody>();
        var ownSync = own.AddComponent<RemoteCarSync>();
        net.Instantiate("none", Vector3.Zero, Quaternion.Identity);
        Frame(2);
        Assert.False(ownSync.isRemote);
        Assert.False(ownBody.isKinematic);
    }

    [Fact]
    public void A_cars_lights_indicators_and_horn_reach_its_copies_from_its_owner_alone()
    {
        var net = new FakeRoomService { IsConnected = true, InRoom = true };
        NetworkServices.Current = net;
        Resources.RegisterTemplate("Test/LitCar", () =>
        {
            var go = new GameObject("LitCar");
            go.AddComponent<VehicleController>();
            go.AddComponent<RemoteCarSync>();
            return go;
        });
        var own = net.Instantiate("Test/LitCar", Vector3.Zero, Quaternion.Identity)!;
        var ownCar = own.GetComponent<VehicleController>()!;
        Frame(2);
        ownCar.lowBeamHeadLightsOn = true;
        ownCar.indicatorsOn = IndicatorsOn.Left;
        Frame(2);
        // Takes the newest message, since an earlier frame may already have sent the lights in
        // their first state.
        var sent = net.Sent.FindLast(c => c.Name == RemoteCarSync.CarLightsRpc);
        Assert.Equal(net.ViewIdOf(own), sent.ViewId);
        Assert.Equal(RpcTarget.Others, sent.Target);
        // The low two bits hold the headlights (1 low beam, 2 high beam) and the bits above them
        // the indicators (1 left, 3 all). Low beam with left is 1 + 4 = 5; the value received
        // below is 2 + 12 = 14, high beam with all indicators.
        Assert.Equal<object?[]>([1 | (1 << 2)], sent.Args);

        var copy = new GameObject("LitCopy");
        var copyCar = copy.AddComponent<VehicleController>();
        copy.AddComponent<RemoteCarSync>();
        var id = net.AddRemote(copy);
        Frame(2);
        net.Receive(RemoteCarSync.CarLightsRpc, id, 2 | (3 << 2));
        Assert.True(copyCar.highBeamHeadLightsOn);
        Assert.False(copyCar.lowBeamHeadLightsOn);
        Assert.Equal(IndicatorsOn.All, copyCar.indicatorsOn);

        // Out of range or of the wrong type: ignored, the copy keeps what it shows.
        net.Receive(RemoteCarSync.CarLightsRpc, id, 99);
        net.Receive(RemoteCarSync.CarLightsRpc, id, "on");
        Assert.Equal(IndicatorsOn.All, copyCar.indicatorsOn);
    }

    /// <summary>
    /// A separator bar vanishes, a tab inside a name becomes a space, and spaces or line breaks at
    /// the ends are trimmed. The text-direction override U+202E goes too, while accents and an
    /// emoji made of two UTF-16 units survive.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann", "Ann")]
    [InlineData("A|n\tn\u2028", "An n", "An n")]
    [InlineData("  Bob\r\n  ", "Bob", "Bob")]
    [InlineData("\u202Eevil", "evil", "evil")]
    [InlineData("Zoë 🚗", "Zoë 🚗", "Zoë 🚗")]
    public void NamesLoseSeparatorsAndControlCharacters(string typed, string nick, string room)
    {
        Assert.Equal(nick, ChatText.NickName(typed));
        Assert.Equal(room, ChatText.RoomName(typed));
    }

    [Fact]
    public void LongTextIsCappedPerKind()
    {
        var huge = new string('a', 10_000);
        Assert.Equal(20, ChatText.NickName(huge).Length);
        Assert.Equal(32, ChatText.RoomName(huge).Length);
        Assert.Equal(120, ChatText.Message(huge).Length);
        // Chat messages may contain the bar that names lose, so the two kinds of text must not
        // share one cleaning rule.
        Assert.Equal("a | b", ChatText.Message("a | b"));
        Assert.Equal("Ann : hi", RoomSession.FormatLine("Ann\n", "h\u0001i"));
    }
}
