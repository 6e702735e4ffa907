using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Two-bone limb solver: turns a limb's root and middle bones so its end reaches a goal, bending in
/// the plane of a hint direction. Works on whatever pose the bones have, so it runs after the
/// animation has placed them and a weight blends between that pose and the goal.
/// </summary>
public static class LimbIK
{
    /// <summary>Moves the end of root → mid → end towards <paramref name="goal"/> by <paramref name="weight"/>; the knee or elbow points along <paramref name="bendHint"/> (world).</summary>
    public static void Solve(Transform root, Transform mid, Transform end, Vector3 goal, Vector3 bendHint, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        var a = root.position;
        var b = mid.position;
        var c = end.position;
        var upper = (b - a).Length();
        var lower = (c - b).Length();
        if (upper < 1e-5f || lower < 1e-5f)
        {
            return;
        }

        var target = Vector3.Lerp(c, goal, Math.Clamp(weight, 0f, 1f));
        var toGoal = target - a;
        var dist = Math.Clamp(toGoal.Length(), MathF.Abs(upper - lower) + 1e-4f, upper + lower - 1e-4f);
        var dir = MathUtil.NormalizeSafe(toGoal);
        if (dir == Vector3.Zero)
        {
            return;
        }

        // Keep the current bend when the hint lies along the goal line.
        var bend = bendHint - (dir * Vector3.Dot(bendHint, dir));
        if (bend.LengthSquared() < 1e-8f)
        {
            bend = (b - a) - (dir * Vector3.Dot(b - a, dir));
        }

        bend = MathUtil.NormalizeSafe(bend);
        var cos = Math.Clamp(((upper * upper) + (dist * dist) - (lower * lower)) / (2f * upper * dist), -1f, 1f);
        var sin = MathF.Sqrt(1f - (cos * cos));
        var knee = a + (((dir * cos) + (bend * sin)) * upper);
        root.rotation = FromTo(b - a, knee - a) * root.rotation;
        var b2 = mid.position;
        var c2 = end.position;
        mid.rotation = FromTo(c2 - b2, a + (dir * dist) - b2) * mid.rotation;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = MathUtil.NormalizeSafe(from);
        var t = MathUtil.NormalizeSafe(to);
        var d = Vector3.Dot(f, t);
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (d < -0.999999f)
        {
            var axis = MathF.Abs(f.X) < 0.9f ? Vector3.Cross(f, Vector3.UnitX) : Vector3.Cross(f, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        return Quaternion.Normalize(new Quaternion(Vector3.Cross(f, t), 1f + d));
    }
}
