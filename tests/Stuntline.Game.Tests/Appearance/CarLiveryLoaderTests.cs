/*
 * Checks where a spawned car gets its colours: from the saved settings, from the catalogue's stock
 * livery where no key is saved, or from a network call. A test first writes settings or installs a
 * fake network service, then spawns the car, runs frames so that the loader does its work, and
 * reads the car's materials and exhaust flame. In multiplayer the owner sends its livery and is
 * painted only when the call comes back, while a remote copy takes the values it receives.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class CarLiveryLoaderTests : GameplayFixture
{
    private const string Car = "Kestrel";

    /// <summary>
    /// xUnit builds a new instance for each test, so the static routing state is reset before each
    /// one.
    /// </summary>
    public CarLiveryLoaderTests()
    {
        GameSetup.RegisterAll();
        CarLiveryLoader.ResetRouting();
    }

    private static CarBodyColor Stock => Resources.Load<GameData>(GameData.ResourcePath)!.CarList[Resources.Load<GameData>(GameData.ResourcePath)!.GetCarIdFromName(Car)].StockCarColor;

    private static GameObject Spawn() => Resources.LoadTemplate("Cars/" + Car)!.Instantiate(Vector3.Zero, Quaternion.Identity);

    private static Material Paint(GameObject car) => Find(car, m => m.HasTexture("_FlakeTex"));

    private static Material Glass(GameObject car) => Find(car, m => m.HasFloat("_isMainGlass") && m.GetFloat("_isMainGlass") == 1f);

    private static Material Rim(GameObject car) => Find(car, m => m.HasColor("_RimColor"));

    /// <summary>
    /// Searches afresh on each call and returns the first match in renderer order. A model without
    /// such a material fails here with an exception instead of a null later on.
    /// </summary>
    private static Material Find(GameObject car, Func<Material, bool> test)
    {
        foreach (var r in car.GetComponent<CarRig>()!.MeshRenders)
        {
            foreach (var m in r.sharedMaterials)
            {
                if (test(m))
                {
                    return m;
                }
            }
        }

        throw new InvalidOperationException("material not found");
    }

    private static Color Flame(GameObject car) => car.GetComponentInChildren<VehicleExhaust>()!.boostFlameColor;

    /// <summary>
    /// The manager is disabled and serves only to hold the multiplayer flag. The tests call this
    /// before they create a car, so the flag is set when the loader starts.
    /// </summary>
    private static void MakeMultiplayer()
    {
        var go = new GameObject("Gameplay");
        var manager = go.AddComponent<GameplayManager>();
        manager.enabled = false;
        manager.IsMultiplayerEnabled = true;
    }

    [Fact]
    public void NeverPaintedCarShowsItsStockLiveryAndStockFlame()
    {
        var car = Spawn();
        // White is set first, so a stock colour found later must have been written after the
        // spawn.
        Paint(car).SetColor("_Color", Color.white);
        Frame(6);

        var stock = Stock;
        Assert.Equal(stock.carBodyColor with { a = 1f }, Paint(car).GetColor("_Color"));
        Assert.Equal(stock.specularColor with { a = 1f }, Paint(car).GetColor("_SpecColor"));
        Assert.Equal(LiveryMaterials.OpaqueValue(stock.opaqueLevel), Paint(car).GetFloat("_Opaque"));
        Assert.Equal(stock.glassColor, Glass(car).GetColor("_Color"));
        Assert.Equal(stock.rimColor with { a = 1f }, Rim(car).GetColor("_RimColor"));
        Assert.Equal(stock.nosColor with { a = 1f }, Flame(car));
    }

    [Fact]
    public void SavedLiveryPaintsMaterialsBeforeTheFlameAndKeepsOnlyGlassAlpha()
    {
        Store.SetFloat(Car + "_BodyR", 0.1f);
        Store.SetFloat(Car + "_BodyG", 0.2f);
        Store.SetFloat(Car + "_BodyB", 0.3f);
        Store.SetInt(Car + "_opaqueLevel", 2);
        Store.SetFloat(Car + "_glassA", 0f);
        // Rim and flame have one saved channel each, so their other channels must come from the
        // stock livery.
        Store.SetFloat(Car + "_rimR", 0.9f);
        Store.SetFloat(Car + "_nosG", 0.8f);
        var car = Spawn();
        var stockFlame = Flame(car);

        // -1 means not seen yet. Each variable keeps the first frame in which its change shows,
        // which pins the flame to exactly two frames after the paint.
        var paintedAt = -1;
        var flameAt = -1;
        for (var f = 0; f < 8; f++)
        {
            Frame();
            if (paintedAt < 0 && Paint(car).GetColor("_Color") == new Color(0.1f, 0.2f, 0.3f, 1f))
            {
                paintedAt = f;
            }

            if (flameAt < 0 && Flame(car) != stockFlame)
            {
                flameAt = f;
            }
        }

        Assert.True(paintedAt >= 0 && flameAt == paintedAt + 2, $"paint at {paintedAt}, flame at {flameAt}");
        // Finish level 2 reaches the shader as 7. On the next line, a saved glass alpha of 0 must
        // count as a value and not as a missing key.
        Assert.Equal(7f, Paint(car).GetFloat("_Opaque"));
        Assert.Equal(0f, Glass(car).GetColor("_Color").a);
        Assert.Equal(new Color(0.9f, Stock.rimColor.g, Stock.rimColor.b, 1f), Rim(car).GetColor("_RimColor"));
        Assert.Equal(0.8f, Flame(car).g);
        Assert.Equal(1f, Flame(car).a);
    }

    [Fact]
    public void TheFirstDrawnFrameOfACarAlreadyWearsItsSavedPaint()
    {
        Store.SetFloat(Car + "_BodyR", 0.1f);
        Store.SetFloat(Car + "_BodyG", 0.2f);
        Store.SetFloat(Car + "_BodyB", 0.3f);
        var car = Spawn();
        Color? drawn = null;
        // The ??= keeps the colour of the first render only; if nothing is rendered, drawn stays
        // null and the assertion fails.
        Runtime.Render = () => drawn ??= Paint(car).GetColor("_Color");
        Frame();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), drawn);
    }

    [Fact]
    public void OwnerSendsOneBufferedCallAndDoesNotPaintDirectly()
    {
        var network = new FakeNetworkService();
        NetworkServices.Current = network;
        MakeMultiplayer();
        Store.SetFloat(Car + "_BodyR", 0.25f);
        var mine = network.Instantiate("Cars/" + Car, Vector3.Zero, Quaternion.Identity)!;
        var before = Paint(mine).GetColor("_Color");
        Frame(6);

        // The car's lights have their own message; the paint goes out once.
        var sent = Assert.Single(network.Sent, s => s.Name != RemoteCarSync.CarLightsRpc);
        Assert.Equal((network.ViewIdOf(mine), CarLiveryLoader.ApplyRpc, RpcTarget.AllBuffered), (sent.ViewId, sent.Name, sent.Target));
        // Colours travel as three-component vectors without alpha. The body is at index 0, and the
        // glass alpha, the one alpha that is kept, goes as its own float at index 5.
        Assert.Equal(9, sent.Args.Length);
        Assert.Equal(new Vector3(0.25f, Stock.carBodyColor.g, Stock.carBodyColor.b), sent.Args[0]);
        Assert.Equal(Stock.glassColor.a, sent.Args[5]);
        Assert.Equal(before, Paint(mine).GetColor("_Color"));

        // The call comes back to the owner's own copy through the service.
        network.Receive(sent.Name, sent.ViewId, sent.Args);
        Frame(6);
        Assert.Equal(new Color(0.25f, Stock.carBodyColor.g, Stock.carBodyColor.b, 1f), Paint(mine).GetColor("_Color"));
    }

    [Fact]
    public void RemoteCopyTakesTheSendersLiveryNotTheLocalSaveAndCopiesKeepTheirOwnPaint()
    {
        var network = new FakeNetworkService();
        NetworkServices.Current = network;
        MakeMultiplayer();
        // This local save must not show on the copies below, which stand for other players' cars.
        Store.SetFloat(Car + "_BodyR", 0.9f);
        var remoteA = Spawn();
        var remoteB = Spawn();
        var idA = network.AddRemote(remoteA);
        var idB = network.AddRemote(remoteB);
        Frame(6);
        Assert.Empty(network.Sent);

        var v = new Vector3(0.5f, 0.5f, 0.5f);
        // Two copies of one model get green with level 1 and red with level 0; if they shared a
        // material, the second call would repaint the first car.
        network.Receive(CarLiveryLoader.ApplyRpc, idA, new Vector3(0f, 1f, 0f), 1, v, v, v, 0.3f, v, v, v);
        network.Receive(CarLiveryLoader.ApplyRpc, idB, new Vector3(1f, 0f, 0f), 0, v, v, v, 0.3f, v, v, v);
        Frame(6);

        Assert.Equal(new Color(0f, 1f, 0f, 1f), Paint(remoteA).GetColor("_Color"));
        Assert.Equal(4f, Paint(remoteA).GetFloat("_Opaque"));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Paint(remoteB).GetColor("_Color"));
        Assert.Equal(0.3f, Glass(remoteB).GetColor("_Color").a);
    }

    [Fact]
    public void MalformedOrOutOfRangeCallsFromPeersAreRejectedOrClamped()
    {
        var network = new FakeNetworkService();
        NetworkServices.Current = network;
        MakeMultiplayer();
        var remote = Spawn();
        var id = network.AddRemote(remote);
        Frame(2);
        var before = Paint(remote).GetColor("_Color");

        // Two arguments, the first of the wrong type, arrive where nine are expected, and the
        // paint must stay as it was.
        network.Receive(CarLiveryLoader.ApplyRpc, id, "red", 1);
        Frame(6);
        Assert.Equal(before, Paint(remote).GetColor("_Color"));

        var v = Vector3.One;
        network.Receive(CarLiveryLoader.ApplyRpc, id, new Vector3(5f, float.NaN, -1f), 9, v, v, v, 3f, v, v, v);
        Frame(6);
        // Red 5 is clamped to 1, NaN and -1 become 0, and glass alpha 3 becomes 1. Level 9 shades
        // as 2, the value for level 0, and not as the 7 of level 2.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Paint(remote).GetColor("_Color"));
        Assert.Equal(2f, Paint(remote).GetFloat("_Opaque"));
        Assert.Equal(1f, Glass(remote).GetColor("_Color").a);
    }
}
