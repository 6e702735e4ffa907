using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// Builds the minimap of a gameplay scene: a camera high above the player's car drawing into a texture,
/// the markers it alone sees, and the round map in the interface's bottom-left corner.
/// </summary>
public static class MiniMapScene
{
    /// <summary>Layer of everything only the minimap camera draws (the main camera leaves it out).</summary>
    public const int MarkerLayer = ChaseMarker.MinimapLayer;

    /// <summary>Markers for the other players of a room of five.</summary>
    public const int OtherPlayerPool = 4;

    private const int UiLayer = 5;
    private const int TextureSize = 320;
    private const float CameraHeight = 150f;
    private const float MarkerHeight = 30f;
    private const float MapSize = 210f;
    private const float Rim = 7f;

    private static readonly Vector2 MapCorner = new(18f, 44f);
    private static readonly Color Ground = new(0.09f, 0.11f, 0.14f, 1f);
    private static readonly Color OtherPlayer = new(0.25f, 0.95f, 1f, 1f);
    private static readonly Color Opponent = new(1f, 0.55f, 0.1f, 1f);

    // The colour-blind-safe pair for the repair station and race starts: blue and yellow stay apart for every kind of colour blindness.
    private static readonly Color SafeBlue = SafePalette.Blue;
    private static readonly Color SafeYellow = SafePalette.Yellow;

    /// <summary>Creates the minimap, tells the gameplay manager about it and puts the map on the canvas.</summary>
    public static MiniMapManager Attach(GameplayManager manager, Transform canvas, Vector3 start)
    {
        var root = new GameObject("MiniMap");

        var pivotGo = new GameObject("MiniMapCameraPivot");
        pivotGo.transform.SetParent(root.transform, false);
        pivotGo.transform.position = start;
        var pivot = pivotGo.AddComponent<MiniMapFollowPlayer>();
        pivot.Type = MiniMapFollowPlayer.PointerType.camera;

        var texture = new RenderTexture(TextureSize, TextureSize) { name = "MiniMapTexture" };
        var camGo = new GameObject("MiniMapCamera");
        camGo.transform.SetParent(pivotGo.transform, false);
        camGo.transform.localPosition = new Vector3(0f, CameraHeight, 0f);
        camGo.transform.localRotation = MathUtil.Euler(90f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = MiniMapCameraFOV.MinFieldOfView;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = MiniMapCameraFOV.MinFarClip;
        cam.depth = -1f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Ground;
        cam.cullingMask = ~(1 << UiLayer);
        cam.targetTexture = texture;
        // From this high the town hardly changes between frames: it is drawn from above now and then, and
        // only the cars and markers every frame.
        cam.staticBackdropDepth = CameraHeight;
        var fov = camGo.AddComponent<MiniMapCameraFOV>();
        fov.MiniMapCamera = cam;
        manager.MiniMapCamera = cam;

        var mm = root.AddComponent<MiniMapManager>();
        mm.MiniMapCameraPivot = pivot;
        mm.MiniMapFOV = fov;
        mm.PlayerPointer = PlayerMarker(root.transform);
        for (var i = 0; i < OtherPlayerPool; i++)
        {
            mm.OtherPlayerPointers.Add(OtherPlayerMarker(root.transform, i));
        }

        manager.minimapManager = mm;
        manager.policeMiniMapEffect = BuildHud(canvas, texture, pivotGo.transform);
        return mm;
    }

    private static MiniMapFollowPlayer PlayerMarker(Transform parent)
    {
        var go = new GameObject("PlayerPointer") { layer = MarkerLayer };
        go.transform.SetParent(parent, false);
        var pointer = go.AddComponent<MiniMapFollowPlayer>();
        pointer.Type = MiniMapFollowPlayer.PointerType.player;

        // The tinted arrow first, so the tint finds its renderer before the white edge under it.
        var arrow = Child(go.transform, "Arrow", new Vector3(0f, MarkerHeight, 0f));
        arrow.AddComponent<MeshFilter>().sharedMesh = Chevron(1.6f, "PlayerArrow");
        arrow.AddComponent<MeshRenderer>().sharedMaterial = Flat("PlayerPointer", Color.white, 0f);
        var edge = Child(arrow.transform, "Edge", new Vector3(0f, -0.5f, -0.6f));
        edge.AddComponent<MeshFilter>().sharedMesh = Chevron(2.2f, "PlayerArrowEdge");
        edge.AddComponent<MeshRenderer>().sharedMaterial = Flat("PlayerPointerEdge", new Color(0.04f, 0.05f, 0.08f, 1f), 0f);
        go.SetActive(false);
        return pointer;
    }

    private static MiniMapFollowPlayer OtherPlayerMarker(Transform parent, int index)
    {
        var go = new GameObject("OtherPlayerPointer" + index) { layer = MarkerLayer };
        go.transform.SetParent(parent, false);
        var pointer = go.AddComponent<MiniMapFollowPlayer>();
        pointer.Type = MiniMapFollowPlayer.PointerType.camera;
        var dot = Child(go.transform, "Dot", new Vector3(0f, MarkerHeight - 1f, 0f));
        dot.AddComponent<MeshFilter>().sharedMesh = Chevron(1.2f, "OtherPlayerArrow");
        dot.AddComponent<MeshRenderer>().sharedMaterial = Flat("OtherPlayerPointer", OtherPlayer, 1.2f);
        var ring = Child(go.transform, "Ring", new Vector3(0f, MarkerHeight - 1.5f, 0f));
        ring.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(8.5f, 0.1f, 24);
        ring.AddComponent<MeshRenderer>().sharedMaterial = Flat("OtherPlayerHalo", new Color(0.05f, 0.2f, 0.25f, 1f));
        go.SetActive(false);
        return pointer;
    }

    /// <summary>
    /// Places on the minimap: the repair station (a green disc with a white cross), the car wash (a blue disc
    /// with a white drop) and each race's start
    /// (an orange disc with a dark centre, gone once the race has started with its trigger).
    /// </summary>
    public static void PlaceMarkers(MapInstance? map)
    {
        if (map is null)
        {
            return;
        }

        if (map.RepairStation is { } repair)
        {
            var go = PlaceMarker(repair.transform, "RepairStationMarker");
            var disc = Flat("RepairMarker", new Color(0.15f, 0.75f, 0.3f, 1f), 1f);
            Disc(go, "Disc", 10f, 0f, disc);
            PaletteTint.OnMaterial(go.gameObject, disc, new Color(0.15f, 0.75f, 0.3f, 1f), SafeBlue, 1f);
            var cross = Flat("RepairMarkerCross", Color.white, 1f);
            Bar(go, "CrossA", new Vector3(12f, 0.2f, 3.4f), cross);
            Bar(go, "CrossB", new Vector3(3.4f, 0.2f, 12f), cross);
        }

        if (map.CarWash is { } wash)
        {
            // A white water drop on a blue disc: a round belly with a diamond on it for the point.
            var go = PlaceMarker(wash.transform, "CarWashMarker");
            var washDisc = Flat("CarWashMarker", new Color(0.12f, 0.5f, 0.95f, 1f), 1f);
            Disc(go, "Disc", 10f, 0f, washDisc);

            // Light blue beside the repair station's dark blue in the colour-blind palette; the drop tells them apart too.
            PaletteTint.OnMaterial(go.gameObject, washDisc, new Color(0.12f, 0.5f, 0.95f, 1f), SafePalette.SkyBlue, 1f);
            var drop = Flat("CarWashMarkerDrop", Color.white, 1f);
            Disc(go, "DropBelly", 3.4f, 0.2f, drop);
            go.Find("DropBelly")!.localPosition = new Vector3(0f, 0.2f, -1.2f);
            Bar(go, "DropPoint", new Vector3(4.8f, 0.2f, 4.8f), drop);
            var point = go.Find("DropPoint")!;
            point.localPosition = new Vector3(0f, 0.2f, 0.9f);
            point.localRotation = MathUtil.Euler(0f, 45f, 0f);
        }

        foreach (var (trigger, _, _, _) in map.Events)
        {
            var go = PlaceMarker(trigger.transform, "RaceStartMarker");
            var disc = Flat("RaceMarker", new Color(1f, 0.55f, 0.1f, 1f), 1f);
            Disc(go, "Disc", 9f, 0f, disc);
            PaletteTint.OnMaterial(go.gameObject, disc, new Color(1f, 0.55f, 0.1f, 1f), SafeYellow, 1f);
            Disc(go, "Centre", 4f, 0.15f, Flat("RaceMarkerCentre", new Color(0.05f, 0.05f, 0.08f, 1f), 0f));
        }
    }

    // A level marker high above a place, carried by the place's object (so it goes when the place does).
    private static Transform PlaceMarker(Transform place, string name)
    {
        var go = Child(place, name, Vector3.Zero);
        go.transform.rotation = Quaternion.Identity;
        go.transform.position = place.position + new Vector3(0f, MarkerHeight - 3f, 0f);
        return go.transform;
    }

    private static void Disc(Transform parent, string name, float radius, float lift, Material material)
    {
        var go = Child(parent, name, new Vector3(0f, lift, 0f));
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(radius, 0.1f, 24);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    private static void Bar(Transform parent, string name, Vector3 size, Material material)
    {
        var go = Child(parent, name, new Vector3(0f, 0.2f, 0f));
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>The marker of a race opponent: an orange arrow, kept switched off to be cloned for each opponent.</summary>
    public static GameObject OpponentMarker(Transform parent)
    {
        var go = new GameObject("OpponentPointer") { layer = MarkerLayer };
        go.transform.SetParent(parent, false);
        var pointer = go.AddComponent<MiniMapFollowPlayer>();
        pointer.Type = MiniMapFollowPlayer.PointerType.opponent;
        var arrow = Child(go.transform, "Arrow", new Vector3(0f, MarkerHeight - 1f, 0f));
        arrow.AddComponent<MeshFilter>().sharedMesh = Chevron(1.2f, "OpponentArrow");
        var colour = Flat("OpponentPointer", Opponent, 1.2f);
        arrow.AddComponent<MeshRenderer>().sharedMaterial = colour;
        PaletteTint.OnMaterial(go, colour, Opponent, SafePalette.Vermilion, 1.2f);

        // A white bar across the arrow tells a rival from another player's plain arrow in any palette.
        Bar(arrow.transform, "Stripe", new Vector3(7f, 0.2f, 1.4f), Flat("OpponentStripe", Color.white, 1f));
        go.SetActive(false);
        return go;
    }

    private static GameObject Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name) { layer = MarkerLayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go;
    }

    // A flat arrowhead pointing along +Z, about twelve metres long at scale 1.
    private static Mesh Chevron(float scale, string name)
    {
        var tip = new Vector3(0f, 0f, 6.5f) * scale;
        var left = new Vector3(-4.5f, 0f, -5f) * scale;
        var right = new Vector3(4.5f, 0f, -5f) * scale;
        var notch = new Vector3(0f, 0f, -2.2f) * scale;
        var b = new MeshBuilder();
        b.AddTriangle(tip, right, notch, Vector3.UnitY);
        b.AddTriangle(tip, notch, left, Vector3.UnitY);
        return b.ToMesh(name, flat: true);
    }

    private static Material Flat(string name, Color color, float glow = 0.6f)
    {
        var m = new Material("Standard") { name = name };
        m.SetColor("_Color", color);
        m.SetColor("_EmissionColor", color * glow);
        return m;
    }

    // The round map with its rim, north letter and chase overlay; returns the overlay (hidden).
    private static GameObject BuildHud(Transform canvas, RenderTexture texture, Transform heading)
    {
        var radius = MapSize * 0.5f;
        var holderRect = HudBuilder.Node("MiniMap", canvas).Place(UIAnchor.BottomLeft, MapCorner, new Vector2(MapSize, MapSize));
        holderRect.pivot = Vector2.Zero;
        var holder = holderRect.transform;

        var shadow = HudBuilder.Panel("MiniMapShadow", holder, UIAnchor.Center, new Vector2(3f, -4f), new Vector2(MapSize + (2f * Rim) + 6f, MapSize + (2f * Rim) + 6f), new Color(0f, 0f, 0f, 0.45f), radius + Rim + 3f);
        shadow.raycastTarget = false;
        var rim = HudBuilder.Panel("MiniMapRim", holder, UIAnchor.Center, Vector2.Zero, new Vector2(MapSize + (2f * Rim), MapSize + (2f * Rim)), HudBuilder.PanelDarker, radius + Rim);
        rim.outlineColor = new Color(1f, 1f, 1f, 0.16f);
        rim.outlineWidth = 1.5f;

        var map = HudBuilder.Panel("MiniMapView", holder, UIAnchor.Center, Vector2.Zero, new Vector2(MapSize, MapSize), Color.white, radius);
        map.sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height));

        var ring = HudBuilder.Panel("MiniMapRing", holder, UIAnchor.Center, Vector2.Zero, new Vector2(MapSize + 2f, MapSize + 2f), Color.clear, radius + 1f);
        ring.outlineColor = HudBuilder.Accent with { a = 0.9f };
        ring.outlineWidth = 2.5f;

        var chase = HudBuilder.Panel("PoliceChaseRim", holder, UIAnchor.Center, Vector2.Zero, new Vector2(MapSize + (2f * Rim), MapSize + (2f * Rim)), Color.clear, radius + Rim);
        chase.outlineColor = new Color(1f, 0.15f, 0.15f, 1f);
        chase.outlineWidth = Rim + 1f;
        chase.gameObject.AddComponent<MiniMapChasePulse>().Rim = chase;
        var star = HudBuilder.Panel("PoliceChaseBadge", chase.transform, UIAnchor.Center, new Vector2(-radius * 0.7071f, radius * 0.7071f), new Vector2(30f, 30f), HudBuilder.PanelDarker, 15f);
        star.outlineColor = Color.white with { a = 0.8f };
        star.outlineWidth = 1.5f;
        MenuSceneUi.Icon(star, "Star", UIIcon.Star, UIAnchor.Center, Vector2.Zero, 20f, Color.white);
        chase.gameObject.SetActive(false);

        var northPlate = HudBuilder.Panel("MiniMapNorth", holder, UIAnchor.Center, new Vector2(0f, radius), new Vector2(22f, 22f), HudBuilder.PanelDarker, 11f);
        northPlate.outlineColor = HudBuilder.AccentBright with { a = 0.9f };
        northPlate.outlineWidth = 1.5f;
        HudBuilder.Label("N", northPlate.transform, UIAnchor.Center, Vector2.Zero, new Vector2(22f, 22f), "N", 13, HudBuilder.AccentBright);
        var compass = northPlate.gameObject.AddComponent<MiniMapCompass>();
        compass.MapHeading = heading;
        compass.Radius = radius;

        return chase.gameObject;
    }
}
