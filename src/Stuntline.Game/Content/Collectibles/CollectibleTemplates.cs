using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The pickups the mystery box spawners scatter: "Collectibles/MysteryBox" (a crate that counts a found
/// box through its hit point) and "Collectibles/MoneyBoard" (a coin board that pays instant points).
/// </summary>
public static class CollectibleTemplates
{
    public const string MysteryBox = "Collectibles/MysteryBox";
    public const string MoneyBoard = "Collectibles/MoneyBoard";

    /// <summary>Points a money board pays on contact.</summary>
    public const int MoneyBoardPoints = 250;

    /// <summary>Steps other subsystems add to both pickups (for instance how they vanish after contact).</summary>
    public static readonly List<Action<GameObject>> Steps = new();

    /// <summary>Registers the paths and forgets steps added by an earlier registration (add steps after this).</summary>
    public static void Register()
    {
        Steps.Clear();
        Resources.RegisterTemplate(MysteryBox, BuildMysteryBox);
        Resources.RegisterTemplate(MoneyBoard, BuildMoneyBoard);
    }

    private static GameObject BuildMysteryBox()
    {
        var go = new GameObject("MysteryBox");
        var d = new MeshDraft(3);
        d.Box(0, new Vector3(0f, 0.6f, 0f), new Vector3(1.1f, 1.1f, 1.1f));
        d.Box(1, new Vector3(0f, 0.6f, 0f), new Vector3(1.14f, 0.16f, 1.14f));
        d.Box(1, new Vector3(0f, 0.6f, 0f), new Vector3(0.16f, 1.14f, 1.14f));
        d.Box(2, new Vector3(0f, 1.4f, 0f), new Vector3(0.3f, 0.3f, 0.3f), Quaternion.CreateFromYawPitchRoll(0.6f, 0.6f, 0f));
        go.AddComponent<MeshFilter>().sharedMesh = d.ToMesh("MysteryBox");
        go.AddComponent<MeshRenderer>().sharedMaterials = new[]
        {
            Glow("MysteryBox_Body", new Color(0.55f, 0.2f, 0.85f), new Color(0.4f, 0.1f, 0.7f)),
            Glow("MysteryBox_Band", new Color(1f, 0.85f, 0.2f), new Color(1f, 0.75f, 0.1f)),
            Glow("MysteryBox_Gem", new Color(0.3f, 1f, 0.9f), new Color(0.2f, 1f, 0.9f) * 2f),
        };
        PhysicsShapes.Box(go, new Vector3(0f, 0.6f, 0f), new Vector3(1.1f, 1.1f, 1.1f));
        var hp = go.AddComponent<HitPoint>();
        hp.Type = HitPoint.HitPointType.MisteryBox;
        hp.AddPoints = 0;
        foreach (var step in Steps)
        {
            step(go);
        }

        return go;
    }

    private static GameObject BuildMoneyBoard()
    {
        // A big coin on a dark post: a bright rim, a deeper gold face on both sides and a raised
        // diamond in the middle, so it reads as money from across the street. One material for all four
        // parts (their colours in the vertices, their glow in one stripe each of a small texture): a
        // street can hold a dozen boards, and each is then one draw instead of four.
        var go = new GameObject("MoneyBoard");
        var d = new MeshDraft(1);
        var centre = new Vector3(0f, 1.2f, 0f);
        Part(d, new Color(0.18f, 0.18f, 0.2f), 0, x => x.Box(0, new Vector3(0f, 0.3f, 0f), new Vector3(0.08f, 0.6f, 0.08f)));
        Part(d, new Color(1f, 0.78f, 0.2f), 1, x => x.Cylinder(0, 0, centre, Vector3.UnitZ, 0.7f, 0.12f, 20));
        Part(d, new Color(0.85f, 0.55f, 0.08f), 2, x => x.Cylinder(0, 0, centre, Vector3.UnitZ, 0.56f, 0.15f, 20));
        Part(d, new Color(1f, 0.92f, 0.55f), 3, x => x.Box(0, centre, new Vector3(0.42f, 0.42f, 0.19f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f)));
        go.AddComponent<MeshFilter>().sharedMesh = d.ToMesh("MoneyBoard");
        var coin = new Material("Standard") { name = "MoneyBoard" };
        coin.SetColor("_Color", Color.white);
        coin.SetColor("_EmissionColor", Color.white);
        coin.SetTexture("_EmissionMap", ProceduralTextures.Get(ProceduralTextures.CoinGlow));
        coin.SetFloat("_Glossiness", 0.7f);
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { coin };
        PhysicsShapes.Box(go, new Vector3(0f, 1.2f, 0f), new Vector3(1.4f, 1.4f, 0.3f));
        var hp = go.AddComponent<HitPoint>();
        hp.Type = HitPoint.HitPointType.addInstant;
        hp.AddPoints = MoneyBoardPoints;
        foreach (var step in Steps)
        {
            step(go);
        }

        return go;
    }

    // One part of a board: its colour in the vertices, its glow the given stripe of the board's glow texture.
    private static void Part(MeshDraft d, Color color, int stripe, Action<MeshDraft> add)
    {
        var first = d.VertexCount;
        d.Tint = color;
        add(d);
        d.SetUv(first, new Vector2(0.125f + (0.25f * stripe), 0.5f));
        d.Tint = Color.white;
    }

    private static Material Glow(string name, Color color, Color emission)
    {
        var m = new Material("Standard") { name = name };
        m.SetColor("_Color", color);
        m.SetColor("_EmissionColor", emission);
        m.SetTexture("_EmissionMap", ProceduralTextures.Get(ProceduralTextures.HeadlightGlow));
        m.SetFloat("_Glossiness", 0.7f);
        return m;
    }
}
