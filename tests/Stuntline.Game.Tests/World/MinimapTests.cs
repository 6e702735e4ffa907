/*
 * Tests the minimap from its parts up to the assembled scene: camera zoom, markers that follow
 * cars, the pool of markers for other players, the compass and objects that turn with the map.
 * Marker, NamedCar and Catalogue build the pieces, and Room joins a MiniMapManager to a fake
 * network service so that a test can play the server by calling Receive. State is shared through
 * Store, Resources and NetworkServices.Current, which have to be filled before the components that
 * read them start.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class MinimapTests : GameplayFixture
{
    /// <summary>
    /// Stock colour of the second Blue entry in the catalogue. The marker shows it 1.5 times
    /// brighter, which gives the 0.15, 0.3 and 0.9 expected below.
    /// </summary>
    private static readonly Color BlueStock = new(0.1f, 0.2f, 0.6f, 1f);

    /// <summary>
    /// Each marker gets a material of its own, so colouring one cannot show up on another.
    /// </summary>
    private static MiniMapFollowPlayer Marker(MiniMapFollowPlayer.PointerType type, Transform? target = null)
    {
        var go = new GameObject("Marker");
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.One);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Standard");
        var m = go.AddComponent<MiniMapFollowPlayer>();
        m.Type = type;
        m.Target = target;
        return m;
    }

    private static GameObject NamedCar(string name)
    {
        var car = new GameObject(name);
        car.AddComponent<CarNameHolder>().CarName = name;
        return car;
    }

    /// <summary>
    /// Blue is listed twice on purpose, with different stock colours, so a test can tell whether
    /// the first or the last match is used.
    /// </summary>
    private static void Catalogue() => Resources.Register(GameData.ResourcePath, new GameData
    {
        CarList = new[]
        {
            new CarClass { CarName = "Red", StockCarColor = new CarBodyColor { carBodyColor = new Color(0.6f, 0.1f, 0.1f, 1f) } },
            new CarClass { CarName = "Blue", StockCarColor = new CarBodyColor { carBodyColor = new Color(0.9f, 0.9f, 0.9f, 1f) } },
            new CarClass { CarName = "Blue", StockCarColor = new CarBodyColor { carBodyColor = BlueStock } },
        },
    });

    /// <summary>
    /// View angle and far plane both grow in a straight line with speed / 150, held between 0 and
    /// 1: 60 + 30t degrees and 250 + 350t units. At 75, t is 0.5, which gives 75 and 425; 320
    /// counts as 1 and -40 as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, 250f)]
    [InlineData(75f, 75f, 425f)]
    [InlineData(150f, 90f, 600f)]
    [InlineData(320f, 90f, 600f)]
    [InlineData(-40f, 60f, 250f)]
    public void ViewWidensWithSpeedUpToFullSpeed(float speed, float fov, float far)
    {
        var cam = new GameObject("MapCam").AddComponent<Camera>();
        var zoom = cam.gameObject.AddComponent<MiniMapCameraFOV>();
        zoom.MiniMapCamera = cam;
        var car = new GameObject("Car").AddComponent<VehicleController>();
        // The controller is switched off so that it does not run and the speed set by hand is the
        // one the camera reads.
        car.enabled = false;
        car.speed = speed;
        Frame();
        Assert.Equal(1000f, cam.farClipPlane); // nothing to read before a controller is set

        zoom.SetTarget(car);
        Frame();
        Assert.Equal(fov, cam.fieldOfView, 3);
        Assert.Equal(far, cam.farClipPlane, 3);

        // The zoom key steps to the close view and back.
        zoom.Zoom();
        Frame();
        // The close view scales the angle that the speed asks for, so zoom and speed work together
        // instead of one replacing the other.
        Assert.Equal(fov * MiniMapCameraFOV.CloseZoom, cam.fieldOfView, 3);
        zoom.Zoom();
        Frame();
        Assert.Equal(fov, cam.fieldOfView, 3);
    }

    [Fact]
    public void MarkersSitOnTheirCarTurnedByHeadingOnlyAndOnlyOpponentsHideWithoutOne()
    {
        var car = new GameObject("Car").transform;
        car.position = new Vector3(12f, 3f, -40f);
        car.rotation = MathUtil.Euler(25f, 135f, -15f);
        // Despite the variable's name this is a police marker. It stands for the kinds that stay
        // visible when their car is gone.
        var player = Marker(MiniMapFollowPlayer.PointerType.police, car);
        var opponent = Marker(MiniMapFollowPlayer.PointerType.opponent, car);
        var idle = Marker(MiniMapFollowPlayer.PointerType.camera);
        Frame();

        foreach (var m in new[] { player, opponent })
        {
            Assert.Equal(car.position, m.transform.position);
            // The car is also pitched by 25 and rolled by -15 degrees, and neither may reach the
            // marker. DeltaAngle is used because an angle just below zero can be read back as
            // nearly 360.
            var e = m.transform.eulerAngles;
            Assert.Equal(135f, e.Y, 2);
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(0f, e.X)) < 0.01f && MathF.Abs(MathUtil.DeltaAngle(0f, e.Z)) < 0.01f, $"tilted {e}");
        }

        Assert.Equal(new Vector3(0.7f), opponent.transform.localScale);
        // A camera marker that never had a target stays active, unlike an opponent marker.
        Assert.True(idle.gameObject.activeSelf);

        EngineObject.Destroy(car.gameObject);
        Frame(2);
        Assert.False(opponent.gameObject.activeSelf);
        Assert.True(player.gameObject.activeSelf);
        // With its target gone the marker stays at the last place it followed to.
        Assert.Equal(new Vector3(12f, 3f, -40f), player.transform.position);
    }

    /// <summary>
    /// Both colours are multiplied by 1.5 without a cap, alpha included. The saved 0.8, 0.5, 0
    /// becomes 1.2, 0.75, 0, and the stock 0.1, 0.2, 0.6 becomes 0.15, 0.3, 0.9.
    /// </summary>
    [Theory]
    [InlineData(false, 0.15f, 0.3f, 0.9f)]
    [InlineData(true, 1.2f, 0.75f, 0f)]
    public void PlayerMarkerTakesTheSavedBodyColourOrTheLastMatchingStockColour(bool painted, float r, float g, float b)
    {
        Catalogue();
        // Without the three saved values the marker has to fall back to the catalogue, so the
        // unpainted case leaves the store alone.
        if (painted)
        {
            Store.SetFloat("Blue_BodyR", 0.8f);
            Store.SetFloat("Blue_BodyG", 0.5f);
            Store.SetFloat("Blue_BodyB", 0f);
        }

        var car = NamedCar("Blue");
        var marker = Marker(MiniMapFollowPlayer.PointerType.player, car.transform);
        Frame(2);
        var c = marker.GetComponent<MeshRenderer>()!.material!.GetColor("_Color");
        Assert.Equal(r, c.r, 3);
        Assert.Equal(g, c.g, 3);
        Assert.Equal(b, c.b, 3);
        Assert.Equal(1.5f, c.a, 3);
    }

    /// <summary>
    /// Sets up a manager with the given number of spare markers and hands it the local car. The
    /// fake service is installed before the manager exists, and one frame passes before
    /// SetLocalPlayer so that the manager has started by then.
    /// </summary>
    private (MiniMapManager Manager, FakeNetworkService Net, GameObject Own) Room(int pool)
    {
        var net = new FakeNetworkService();
        NetworkServices.Current = net;
        var go = new GameObject("MiniMap");
        var mm = go.AddComponent<MiniMapManager>();
        mm.MiniMapCameraPivot = Marker(MiniMapFollowPlayer.PointerType.camera);
        mm.PlayerPointer = Marker(MiniMapFollowPlayer.PointerType.player);
        // Hidden here so that a test can see SetLocalPlayer switch it on.
        mm.PlayerPointer.gameObject.SetActive(false);
        for (var i = 0; i < pool; i++)
        {
            mm.OtherPlayerPointers.Add(Marker(MiniMapFollowPlayer.PointerType.camera));
        }

        var own = new GameObject("OwnCar");
        var ownController = own.AddComponent<VehicleController>();
        ownController.enabled = false;
        Frame();
        mm.SetLocalPlayer(own, ownController);
        return (mm, net, own);
    }

    [Fact]
    public void JoiningCarsTakeMarkersInOrderUntilThePoolRunsOutButNeverTheOwnCar()
    {
        var (mm, net, own) = Room(2);
        Assert.True(mm.PlayerPointer!.gameObject.activeSelf);
        Assert.Same(own.transform, mm.MiniMapCameraPivot!.Target);
        Assert.All(mm.OtherPlayerPointers, p => Assert.False(p.gameObject.activeSelf));

        // Registered with the fake service just to obtain an id for the own car, which the manager
        // must recognise as its own.
        var ownId = net.AddRemote(own);
        mm.EnableOtherPlayerPointer(ownId);
        // Asking for a marker sends a call and assigns nothing by itself; the marker is taken when
        // the call is received.
        var sent = Assert.Single(net.Sent);
        Assert.Equal(("EnableOtherPlayerPointerRPC", RpcTarget.AllBufferedViaServer, ownId), (sent.Name, sent.Target, (int)sent.Args[0]!));

        // The call comes back to the sender through the server: its own car gets no second marker.
        net.Receive("EnableOtherPlayerPointerRPC", mm.view, ownId);
        var cars = new List<GameObject>();
        // Three cars compete for two markers. The third call has to pass without an exception and
        // without taking a marker away from the first two.
        for (var i = 0; i < 3; i++)
        {
            cars.Add(new GameObject("Remote" + i));
            net.Receive("EnableOtherPlayerPointerRPC", mm.view, net.AddRemote(cars[i]));
        }

        Assert.Same(cars[0].transform, mm.OtherPlayerPointers[0].Target);
        Assert.Same(cars[1].transform, mm.OtherPlayerPointers[1].Target);
        Assert.All(mm.OtherPlayerPointers, p => Assert.True(p.gameObject.activeSelf));
    }

    [Fact]
    public void ABufferedCallForACarThatLeftShowsNoMarker()
    {
        var (mm, net, _) = Room(1);
        var gone = new GameObject("Gone");
        var id = net.AddRemote(gone);
        EngineObject.Destroy(gone);
        // Lets the removal finish, so the id now leads to a car that no longer exists.
        Frame();
        net.Receive("EnableOtherPlayerPointerRPC", mm.view, id);
        // An argument of the wrong type has to be ignored as well, not thrown on.
        net.Receive("EnableOtherPlayerPointerRPC", mm.view, "not an id");
        Assert.False(mm.OtherPlayerPointers[0].gameObject.activeSelf);

        var later = new GameObject("Later");
        // The single marker is still free, which proves that the two useless calls did not use up
        // the pool.
        mm.EnableOtherPlayerPointerRPC(net.AddRemote(later));
        Assert.Same(later.transform, mm.OtherPlayerPointers[0].Target);
    }

    [Fact]
    public void TheGameplaySceneMinimapFollowsTheSpawnedCarAndShowsItsMarkers()
    {
        Catalogue();
        Resources.RegisterTemplate("Cars/Red", () =>
        {
            var car = NamedCar("Red");
            car.AddComponent<VehicleController>();
            return car;
        });
        Store.SetString("CarName", "Red");
        var manager = new GameObject("GameplayManager").AddComponent<GameplayManager>();
        var canvas = HudBuilderCanvas();
        var mm = MiniMapScene.Attach(manager, canvas, Vector3.Zero);
        // Leaves time for the manager to spawn the car named in the store and for the minimap to
        // pick it up.
        Frame(40);

        var car = VehicleSceneManager.activePlayerVehicleOrNull!;
        Assert.Same(car.transform, mm.PlayerPointer!.Target);
        Assert.True(mm.PlayerPointer.gameObject.activeInHierarchy);
        Assert.Same(manager.MiniMapCamera, mm.MiniMapFOV!.MiniMapCamera);
        Assert.True(manager.MiniMapCamera!.SeesLayer(MiniMapScene.MarkerLayer));
        Assert.NotNull(manager.MiniMapCamera.targetTexture);
        Assert.False(manager.policeMiniMapEffect!.activeSelf);
        // Inactive renderers are included, since a hidden marker on the wrong layer would go
        // unnoticed until it is shown.
        foreach (var r in mm.GetComponentsInChildren<MeshRenderer>(true))
        {
            Assert.Equal(MiniMapScene.MarkerLayer, r.gameObject.layer);
        }

        // The pivot has to be on the car exactly, after one frame, so it may not glide there.
        car.Teleport(new Vector3(300f, 4f, 80f), MathUtil.Euler(0f, 90f, 0f));
        Frame();
        Assert.Equal(new Vector3(300f, 4f, 80f), mm.MiniMapCameraPivot!.transform.position);
        var c = mm.PlayerPointer.GetComponentInChildren<MeshRenderer>()!.material!.GetColor("_Color");
        // The red stock channel of 0.6 times the marker brightness of 1.5.
        Assert.Equal(0.9f, c.r, 3);
    }

    private static Transform HudBuilderCanvas() => HudBuilder.Canvas("Hud", 0).transform;

    /// <summary>
    /// The expected points follow x = -r sin(heading), y = r cos(heading). Turning right by 90
    /// degrees puts north at the left edge, (-100, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f)]
    [InlineData(90f, -100f, 0f)]
    [InlineData(180f, 0f, -100f)]
    [InlineData(270f, 100f, 0f)]
    public void NorthSitsOnTheRimOppositeToTheTurn(float heading, float x, float y)
    {
        var p = MiniMapCompass.NorthOnRim(heading, 100f);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(120f)]
    [InlineData(250f)]
    public void ObjectsTurnWithTheDownwardLookingMapCamera(float heading)
    {
        var manager = new GameObject("GameplayManager").AddComponent<GameplayManager>();
        var pivot = new GameObject("Pivot").transform;
        var cam = new GameObject("MapCam").AddComponent<Camera>();
        cam.transform.SetParent(pivot, false);
        // Looking straight down puts the camera at a pitch of 90 degrees, where yaw and roll can
        // no longer be told apart. The follower must still come out with the pivot's heading and
        // no tilt.
        cam.transform.localRotation = MathUtil.Euler(90f, 0f, 0f);
        manager.MiniMapCamera = cam;
        // The follower is given no camera, so it has to find the one set on the manager above.
        var follower = new GameObject("Follower").AddComponent<RotateWithMinimap>();
        pivot.rotation = MathUtil.Euler(0f, heading, 0f);
        Frame();
        var e = follower.transform.eulerAngles;
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(heading, e.Y)) < 0.01f, $"heading {e.Y}, expected {heading}");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0f, e.X)) < 0.01f && MathF.Abs(MathUtil.DeltaAngle(0f, e.Z)) < 0.01f, $"tilted {e}");
    }
}
