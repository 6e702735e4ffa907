using System.Collections;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Paints a drivable car with the livery saved in the garage. Alone it paints directly; in a multiplayer
/// room the owner sends its livery once as a buffered call, so every copy of the car (also copies made
/// later for players who join) shows the owner's paint. After the paint it tints tyre smoke and the boost
/// flame, then starts the reflection and dirt set-ups.
/// </summary>
public sealed class CarLiveryLoader : Behaviour
{
    public const string ApplyRpc = "RPC_ApplyCarBodyCustomization";

    private static readonly RpcHandler RpcRouter = RouteRpc;
    private static INetworkService? routedService;

    /// <summary>The car's part list, whose mesh renderers carry the livery materials.</summary>
    public CarRig? materialManager;

    /// <summary>The car's dirt component, when the template has one.</summary>
    public Component? dirtManager;

    /// <summary>View id of the networked car; 0 on a car that is not networked.</summary>
    public int view;

    private bool ownMaterials;

    /// <summary>Finish level to the paint shader value.</summary>
    public static float returnOpaqueLevel(int i) => LiveryMaterials.OpaqueValue(i);

    /// <summary>Fills the material and dirt references from the car's own components.</summary>
    public void Setup()
    {
        materialManager = GetComponent<CarRig>();
        dirtManager = OptionalComponents.FindInChildren(gameObject, "VehicleDirtManager");
    }

    /// <summary>Fills the networked view of the car (0 when it is not networked).</summary>
    public void GetView() => view = NetworkServices.Current.ViewIdOf(gameObject);

    /// <summary>The networked call: applies the sender's livery on this copy of the car.</summary>
    public void RPC_ApplyCarBodyCustomization(Vector3 carBodyColor, int opaqueLevel, Vector3 specularColor, Vector3 reflectionColor, Vector3 carGlassColor, float carGlassOpaque, Vector3 carRimColor, Vector3 carSmokeColor, Vector3 carNosFlameColor) =>
        StartCoroutine(ApplyCarBodyCustomization(carBodyColor, opaqueLevel, specularColor, reflectionColor, carGlassColor, carGlassOpaque, carRimColor, carSmokeColor, carNosFlameColor));

    /// <summary>
    /// Applies the livery: the materials at once, so the car's first drawn frame (a restart's fade-in too) already
    /// wears the saved paint; then over the following frames the smoke tint, boost flame, reflections and dirt.
    /// </summary>
    public IEnumerator ApplyCarBodyCustomization(Vector3 carBodyColor, int opaqueLevel, Vector3 specularColor, Vector3 reflectionColor, Vector3 carGlassColor, float carGlassOpaque, Vector3 carRimColor, Vector3 carSmokeColor, Vector3 carNosFlameColor)
    {
        if (materialManager is not null)
        {
            if (!ownMaterials)
            {
                LiveryMaterials.MakeOwn(materialManager.MeshRenders);
                ownMaterials = true;
            }

            LiveryMaterials.Apply(
                materialManager.MeshRenders,
                Opaque(carBodyColor),
                Opaque(specularColor),
                Opaque(reflectionColor),
                returnOpaqueLevel(opaqueLevel),
                new Color(carGlassColor.X, carGlassColor.Y, carGlassColor.Z, carGlassOpaque),
                Opaque(carRimColor));
        }

        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        TintSmoke(Opaque(carSmokeColor));

        yield return WaitForEndOfFrame.Instance;
        var nos = Opaque(carNosFlameColor);
        foreach (var exhaust in GetComponentsInChildren<VehicleExhaust>())
        {
            if (exhaust.isActiveAndEnabled)
            {
                exhaust.boostFlameColor = nos;
            }
        }

        yield return WaitForEndOfFrame.Instance;
        if (materialManager is not null && OptionalComponents.FindInChildren(gameObject, "SetMaterialsCubemap") is { } reflections)
        {
            LiveryHooks.Call(reflections, "SetMaterialCubemap");
        }

        if (dirtManager.Alive())
        {
            LiveryHooks.Call(dirtManager!, "SetMaterialDirt");
        }
    }

    protected override void Start()
    {
        if (materialManager is null)
        {
            Setup();
        }

        if (view == 0)
        {
            GetView();
        }

        var carName = GetComponent<CarNameHolder>()?.CarName ?? string.Empty;
        var data = Resources.Load<GameData>(GameData.ResourcePath);
        var stock = data is { CarList.Length: > 0 } ? data.CarList[data.GetCarIdFromName(carName)].StockCarColor : new CarBodyColor();
        var livery = LiveryStore.Load(carName, stock);

        var body = Rgb(livery.carBodyColor);
        var specular = Rgb(livery.specularColor);
        var reflection = Rgb(livery.reflectionColor);
        var glass = Rgb(livery.glassColor);
        var rim = Rgb(livery.rimColor);
        var smoke = Rgb(livery.smokeColor);
        var nos = Rgb(livery.nosColor);

        if (!(GameplayManager.Instance?.GetMultiplayerActive() ?? false))
        {
            StartCoroutine(ApplyCarBodyCustomization(body, livery.opaqueLevel, specular, reflection, glass, livery.glassColor.a, rim, smoke, nos));
            return;
        }

        var network = NetworkServices.Current;
        EnsureRouted(network);
        if (view == 0 || !network.IsMine(gameObject))
        {
            return;
        }

        network.Rpc(view, ApplyRpc, RpcTarget.AllBuffered, body, livery.opaqueLevel, specular, reflection, glass, livery.glassColor.a, rim, smoke, nos);
    }

    protected override void OnDestroy() => Resources.UnloadUnusedAssets();

    /// <summary>Routes the livery call of the current service to the car its view names (one route per service).</summary>
    public static void EnsureRouted(INetworkService network)
    {
        if (ReferenceEquals(routedService, network))
        {
            return;
        }

        routedService?.UnregisterRpc(ApplyRpc, RpcRouter);
        network.RegisterRpc(ApplyRpc, RpcRouter);
        routedService = network;
    }

    /// <summary>Forgets the route (tests start clean).</summary>
    public static void ResetRouting() => routedService = null;

    /// <summary>Checks a peer's livery call (nine values of the expected types, finite) and runs it on the named car.</summary>
    private static void RouteRpc(int viewId, object?[] args)
    {
        if (args is not [Vector3 body, int opaque, Vector3 specular, Vector3 reflection, Vector3 glass, float glassAlpha, Vector3 rim, Vector3 smoke, Vector3 nos])
        {
            Log.Warning($"{ApplyRpc}: ignored a call with unexpected values on view {viewId}");
            return;
        }

        // Only a car's owner paints it: a livery sent for another player's car is somebody speaking for them.
        if (routedService is { } net && !net.SentByOwnerOf(viewId))
        {
            Log.Warning($"{ApplyRpc}: ignored a call for view {viewId} from player {net.RpcSender}, who does not own it");
            return;
        }

        var car = routedService?.FindView(viewId)?.GetComponent<CarLiveryLoader>();
        if (car is null)
        {
            Log.Warning($"{ApplyRpc}: ignored a call for view {viewId}, which is no car here");
            return;
        }

        car.RPC_ApplyCarBodyCustomization(Clamp(body), opaque, Clamp(specular), Clamp(reflection), Clamp(glass), Clamp01(glassAlpha), Clamp(rim), Clamp(smoke), Clamp(nos));
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private static Vector3 Clamp(Vector3 v) => new(Clamp01(v.X), Clamp01(v.Y), Clamp01(v.Z));

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    private static Color Opaque(Vector3 v) => new(v.X, v.Y, v.Z, 1f);

    private void TintSmoke(Color smoke)
    {
        var tinted = false;
        foreach (var c in GetComponentsInChildren<Component>())
        {
            if (c is Behaviour { isActiveAndEnabled: true } b && b.GetType().Name == "ParticlesAmbientAndCustomization")
            {
                LiveryHooks.Call(b, "ApplyColor", smoke);
                tinted = true;
            }
        }

        if (tinted)
        {
            return;
        }

        // Without tint components, the road smoke of each wheel (its first ground effect) takes the colour.
        foreach (var wheel in GetComponentsInChildren<WheelGroundEffects>())
        {
            if (wheel.isActiveAndEnabled && wheel.effects.Count > 0 && wheel.effects[0]?.GetComponent<ParticleSystem>() is { } ps)
            {
                ps.startColor = smoke;
            }
        }
    }
}
