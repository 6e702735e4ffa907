using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Puts a map's props together: mesh, body and how each kind breaks when a car or a blast reaches it.</summary>
public static class BreakableProps
{
    /// <summary>How far a fuel drum's blast reaches the breakable props around it, metres.</summary>
    public const float DrumBlastRadius = 7f;

    /// <summary>Strength of a fuel drum's blast on the props it loosens (newtons over one physics step).</summary>
    public const float DrumBlastForce = 30000f;

    /// <summary>A placed prop: its mesh, a body, and its break type with the broken version or effect.</summary>
    public static GameObject Build(Transform parent, string name, PropPlacement p, PropMeshes meshes, BrokenProps broken)
    {
        var (mesh, mats, size) = meshes.Of(p.Kind);
        var go = GameObject.CreateChild(parent, name, p.Position);
        go.transform.localRotation = MathUtil.Euler(0f, p.Yaw, 0f);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = mats;
        var body = PhysicsShapes.LooseBox(go, new System.Numerics.Vector3(0f, size.Y * 0.5f, 0f), size, MapBuilder.MassOf(p.Kind));
        var prop = go.AddComponent<FracturableObject>();
        switch (p.Kind)
        {
            case PropKind.Hydrant:
                prop.BreakType = FracturableObject.breakType.Disable;
                var jet = go.AddComponent<BreakEffect>();
                jet.Effect = broken.HydrantJet;
                jet.CarryMomentum = false;
                break;
            case PropKind.FuelDrum:
                prop.BreakType = FracturableObject.breakType.Explode;
                prop.BrokenVersion = broken.FuelDrumBlast;
                prop.ExplosionRadious = DrumBlastRadius;
                prop.ExplosionForce = DrumBlastForce;
                break;
            case PropKind.RoadSign:
                prop.BreakType = FracturableObject.breakType.EnableRigid;
                body.isKinematic = true;
                break;
            default:
                prop.BreakType = FracturableObject.breakType.InstanceTemplate;
                prop.BrokenVersion = broken.Of(p.Kind);
                go.AddComponent<BreakEffect>();
                break;
        }

        return go;
    }

    /// <summary>Makes a hit-point prop break into pieces on its first contact (concrete blocks stay whole).</summary>
    public static void MakeBreakable(GameObject go, HitPropKind kind, BrokenProps broken)
    {
        if (broken.Of(kind) is not { } pieces)
        {
            return;
        }

        var prop = go.AddComponent<FracturableObject>();
        prop.BreakType = FracturableObject.breakType.InstanceTemplate;
        prop.BrokenVersion = pieces;
        go.AddComponent<BreakEffect>();
    }
}
