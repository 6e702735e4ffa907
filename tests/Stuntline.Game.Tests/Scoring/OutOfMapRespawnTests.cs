/*
 * Verifies that a car below the respawn height returns to the checkpoint and loses its open combo,
 * and that in a network room this happens to the own car only. The constructor registers one car
 * and its template, sets the height to -20 and wires the managers; the first frames of each test
 * then spawn the car, so Car may be read only after them. Tests move the car with Teleport and
 * look at it one frame later.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class OutOfMapRespawnTests : GameplayFixture
{
    private static readonly Vector3 Checkpoint = new(40f, 3f, 12f);

    private readonly GameplayManager manager;
    private readonly StuntManager stunts;

    public OutOfMapRespawnTests()
    {
        Resources.Register(GameData.ResourcePath, new GameData { CarList = new[] { new CarClass { CarName = "Car" } } });
        Resources.RegisterTemplate("Cars/Car", () => new GameObject("Car").AddComponent<VehicleController>().gameObject);
        VehicleSceneManager.Instance.respawnHeight = -20f;
        var spawn = new GameObject("Spawn").transform;
        spawn.position = Checkpoint;
        var go = new GameObject("GameplayManager");
        manager = go.AddComponent<GameplayManager>();
        stunts = go.AddComponent<StuntManager>();
        manager.DefaultSpawnPoint = spawn;
        CollectiblesScene.Attach(null, manager);
    }

    private static VehicleController Car => VehicleSceneManager.activePlayerVehicleOrNull!;

    [Fact]
    public void FallingOffTheMapPutsTheCarBackAndLosesTheCombo()
    {
        Frame(40);
        Assert.NotNull(Car.GetComponent<OutOfMapRespawn>());
        stunts.ActivatetheSystem();

        // Only the dropped combo is watched: the car earns nothing new on its own.
        Car.GetComponent<StuntPointManager>()!.enabled = false;
        stunts.ActualStuntPoints = 900;
        stunts.ActualPointMultiplier = 3;
        stunts.RemainingPointTime = 2f;

        // One unit above the limit of -20: the car must stay and keep its combo.
        Car.Teleport(new Vector3(5f, -19f, 5f), Quaternion.Identity);
        Frame();
        Assert.Equal(-19f, Car.transform.position.Y, 3);
        Assert.Equal(900, stunts.ActualStuntPoints);

        Car.Teleport(new Vector3(5f, -21f, 5f), Quaternion.Identity);
        Frame();
        Assert.Equal(Checkpoint, Car.transform.position);
        Assert.Equal(0, stunts.ActualStuntPoints);
        Assert.Equal(1, stunts.ActualPointMultiplier);
        // Long enough for the 2 left on the combo timer to run out: had the combo survived, it
        // would have paid 900 x 3 = 2700 coins.
        Frame(300);
        Assert.Equal(0, Store.GetInt("Coins", 0));
    }

    [Fact]
    public void InARoomOnlyTheOwnCarIsRescued()
    {
        var net = new FakeNetworkService();
        NetworkServices.Current = net;
        Store.SetBool("InternetConnectionActive", true);
        Frame(40);
        var own = Car;
        var ownStart = own.transform.position;

        var other = new GameObject("OtherPlayer");
        other.AddComponent<OutOfMapRespawn>();
        // Registered as remote before its first frame, so the component on it has to leave a
        // foreign car alone even at -200.
        net.AddRemote(other);
        other.transform.position = new Vector3(0f, -200f, 0f);
        Frame();
        Assert.Equal(ownStart, own.transform.position);
        Assert.Equal(-200f, other.transform.position.Y);

        // Being in a room must not switch off the rescue of the own car.
        own.Teleport(new Vector3(0f, -50f, 0f), Quaternion.Identity);
        Frame();
        Assert.Equal(Checkpoint, own.transform.position);
    }
}
