using System.Numerics;
using Stuntline.Desktop.Rendering;

namespace Stuntline.Desktop.Tests;

/// <summary>The chase views and the sun the shadow-map tests fit their maps to.</summary>
internal static class ShadowViews
{
    public static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -0.75f, 0.55f));

    /// <summary>A chase camera at <paramref name="at"/> looking along the yaw, tipped down a little.</summary>
    public static ShadowView Chase(Vector3 at, float yawDegrees)
    {
        var yaw = yawDegrees * MathF.PI / 180f;
        var rot = Quaternion.CreateFromYawPitchRoll(yaw, 0.2f, 0f);
        return new ShadowView(at, Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), 60f, 16f / 9f, 0.3f);
    }

    /// <summary>A world point through a view-projection, divided by w.</summary>
    public static Vector3 Project(Matrix4x4 vp, Vector3 world)
    {
        var p = Vector4.Transform(new Vector4(world, 1f), vp);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
