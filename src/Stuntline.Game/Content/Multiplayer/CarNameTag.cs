using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// Gives every drivable car its online parts: the floating name tag over the roof (close panel with
/// nickname, tier star, level and platform; far panel with the distance) and the sync that moves
/// another player's copy.
/// </summary>
public static class CarNameTag
{
    private static readonly Color NameColor = new(0.97f, 0.97f, 1f, 1f);
    private static readonly Color LevelColor = Color.FromHex("#FFC93C");
    private static readonly Color DistanceColor = Color.FromHex("#FF8A1E");

    private static List<Texture2D?>? tierPictures;
    private static List<Texture2D?>? platformPictures;

    /// <summary>The template step: a tag above the car and the remote sync that knows it.</summary>
    public static void Apply(GameObject car, CarDesign design)
    {
        var tag = Build(car.transform, design.Height + 1.1f);
        car.AddComponent<RemoteCarSync>().playerNickname = tag;
    }

    /// <summary>Builds a hidden tag under a parent at a height above it.</summary>
    public static PlayerNickname Build(Transform parent, float height)
    {
        var root = new GameObject("PlayerNickname");
        root.transform.SetParent(parent, false);
        root.transform.localPosition = new Vector3(0f, height, 0f);

        // Sizes in metres at scale 1 (up to 20 m away); beyond that the tag grows with the distance,
        // so these give about 15 pixels of name at 20 to 30 m and 19 far away on a 720-line screen.
        var main = Child(root.transform, "MainPanel", Vector3.Zero);
        var plate = Quad(main.transform, "Background", new Vector3(0f, 0.14f, 0.02f), new Vector2(3.2f, 1.05f), null, new Color(0.05f, 0.06f, 0.09f, 0.62f));
        var account = Quad(main.transform, "AccountImage", new Vector3(-1.25f, 0.34f, 0f), new Vector2(0.5f, 0.5f), null, Color.white, glow: true);
        var nickname = Text(main.transform, "Nickname", new Vector3(0.17f, 0.34f, 0f), 0.45f, NameColor);
        Text(main.transform, "LevelCaption", new Vector3(-0.8f, -0.14f, 0f), 0.26f, new Color(0.7f, 0.74f, 0.82f, 1f)).text = "LV";
        var level = Text(main.transform, "Level", new Vector3(0.05f, -0.14f, 0f), 0.34f, LevelColor);
        var platform = Quad(main.transform, "PlatformImage", new Vector3(1.0f, -0.14f, 0f), new Vector2(0.38f, 0.38f), null, Color.white, glow: true);

        var far = Child(root.transform, "DistancePanel", Vector3.Zero);
        var farName = Text(far.transform, "NicknameFar", new Vector3(0f, 0.3f, 0f), 0.6f, NameColor);
        var distance = Text(far.transform, "Distance", new Vector3(0f, -0.25f, 0f), 0.5f, DistanceColor);

        var tag = root.AddComponent<PlayerNickname>();
        tag.MainPanel = main;
        tag.DistancePanel = far;
        tag.nicknameText = nickname;
        tag.nicknameFarText = farName;
        tag.accountImage = account;
        tag.accountIcons = tierPictures ??= TierPictures();
        tag.platformImage = platform;
        tag.platformIcons = platformPictures ??= PlatformPictures();
        tag.levelText = level;
        tag.background = plate.gameObject;
        tag.distanceText = distance;
        main.SetActive(false);
        far.SetActive(false);
        return tag;
    }

    /// <summary>Forgets the painted pictures (tests that clear resources call this).</summary>
    public static void ResetForTests()
    {
        tierPictures = null;
        platformPictures = null;
    }

    private static List<Texture2D?> TierPictures()
    {
        var list = new List<Texture2D?>();
        foreach (var sprite in MenuSceneUi.TierSprites())
        {
            list.Add(sprite?.texture);
        }

        return list;
    }

    // Platform 0 is a desktop screen on its stand, platform 1 a phone.
    private static List<Texture2D?> PlatformPictures() => new() { Screen(), Phone() };

    private static Texture2D Screen()
    {
        const int n = 64;
        var tex = new Texture2D(n, n) { name = "PlatformDesktop", Repeat = false };
        Paint(tex, (x, y) =>
            (x is >= 6 and < 58 && y is >= 22 && y < 58 && !(x is >= 11 and < 53 && y is >= 27 and < 53))
            || (x is >= 28 and < 36 && y is >= 12 and < 22)
            || (x is >= 18 and < 46 && y is >= 8 and < 13));
        return tex;
    }

    private static Texture2D Phone()
    {
        const int n = 64;
        var tex = new Texture2D(n, n) { name = "PlatformPhone", Repeat = false };
        Paint(tex, (x, y) =>
            (x is >= 18 and < 46 && y is >= 4 and < 60 && !(x is >= 23 and < 41 && y is >= 14 and < 54))
            || (x is >= 29 and < 35 && y is >= 7 and < 11));
        return tex;
    }

    private static void Paint(Texture2D tex, Func<int, int, bool> inside)
    {
        for (var y = 0; y < tex.height; y++)
        {
            for (var x = 0; x < tex.width; x++)
            {
                // Rows run top-down in the texture; the shapes are drawn bottom-up.
                tex.SetPixel(x, y, inside(x, tex.height - 1 - y) ? Color.white : Color.clear);
            }
        }

        tex.Apply();
    }

    private static GameObject Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go;
    }

    private static TextMesh Text(Transform parent, string name, Vector3 at, float height, Color color)
    {
        var t = Child(parent, name, at).AddComponent<TextMesh>();
        t.fontSize = 10;
        t.characterSize = height;
        t.color = color;
        t.anchor = TextAnchor.MiddleCenter;
        return t;
    }

    private static MeshRenderer Quad(Transform parent, string name, Vector3 at, Vector2 size, Texture2D? picture, Color color, bool glow = false)
    {
        var go = Child(parent, name, at);
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        go.AddComponent<MeshFilter>().sharedMesh = new MeshBuilder()
            .AddQuad(new Vector3(-hx, -hy, 0f), new Vector3(hx, -hy, 0f), new Vector3(hx, hy, 0f), new Vector3(-hx, hy, 0f), -Vector3.UnitZ)
            .ToMesh(name);
        var material = new Material("Unlit") { name = name, renderQueue = 3100 };
        material.SetColor("_Color", color);
        material.SetFloat("_Cull", 0f);
        if (glow)
        {
            material.SetColor("_EmissionColor", new Color(0.85f, 0.85f, 0.85f, 1f));
        }
        if (picture is not null)
        {
            material.SetTexture("_MainTex", picture);
        }

        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.castShadows = false;
        r.receiveShadows = false;
        return r;
    }
}
