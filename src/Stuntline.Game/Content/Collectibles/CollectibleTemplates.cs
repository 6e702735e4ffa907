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
        var go = new GameObject("MoneyBoard");
        var d = new MeshDraft(2);
        d.Cylinder(0, 1, new Vector3(0f, 1.2f, 0f), Vector3.UnitZ, 0.7f, 0.12f, 16);
        d.Box(1, new Vector3(0f, 0.3f, 0f), new Vector3(0.1f, 0.6f, 0.1f));
        go.AddComponent<MeshFilter>().sharedMesh = d.ToMesh("MoneyBoard");
        go.AddComponent<MeshRenderer>().sharedMaterials = new[]
        {
            Glow("MoneyBoard_Rim", new Color(1f, 0.8f, 0.15f), new Color(0.6f, 0.45f, 0.05f)),
            Glow("MoneyBoard_Face", new Color(1f, 0.9f, 0.35f), new Color(0.8f, 0.65f, 0.1f)),
        };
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
