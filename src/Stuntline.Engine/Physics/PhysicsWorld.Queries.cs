/*
 * Answers ray, sphere-sweep and sphere-overlap questions against the physics library's dynamic
 * tree. Each query calls FlushStatics before it reads the tree, and the casts scale their
 * direction to unit length so that the tree's lambda is a distance. A cast hands its layer mask
 * and ignored body to the filter callbacks through fields, so one cast must finish before the next
 * begins. Casts see only what the tree holds, while OverlapSphere also walks the trigger list and
 * borrows the queryHits list that the trigger update uses.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stuntline.Engine;

/// <summary>Ray casts, sphere casts and sphere overlaps. Trigger volumes are never hit by casts.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The filters are held as delegates so that a cast passes an existing one instead of
    /// allocating a new one per call.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPostCollect;
    private readonly DynamicTree.RayCastFilterPost rayPostOutside;
    private readonly DynamicTree.SweepCastFilterPost sweepPostOutside;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly List<RaycastHit> collected = new(16);
    private readonly List<Collider> overlapScratch = new(16);
    private const float StartInsideLambda = 1e-6f;

    /// <summary>
    /// OverlapSphere overwrites the radius before each use, so the starting value of 1 never
    /// reaches a test there.
    /// </summary>
    private readonly SphereShape probeSphere = new(1f);

    // Parameters of the cast in progress (casts are made from the main thread only).
    private int castMask;
    private RigidBody? castIgnore;
    /// <summary>
    /// Only RaycastAll sets the origin and direction; RayPostCollect needs them to turn a lambda
    /// into a hit point.
    /// </summary>
    private Vector3 castOrigin;
    private Vector3 castDir;

    /// <summary>The nearest collider hit along a ray within a distance, on the layers of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore = null)
    {
        FlushStatics();
        hit = default;
        var len = direction.Length();
        // The negated comparison also rejects a NaN distance, and a NaN in any origin component
        // makes the sum NaN.
        if (len < 1e-12f || !(maxDistance > 0f) || float.IsNaN(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        // With a direction of (0, 0, 4) and a surface 5 units away, lambda comes out as 5 because
        // the direction is first scaled to (0, 0, 1).
        var dir = direction / len;
        castMask = layerMask;
        castIgnore = ignore?.Body;
        var found = world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPostOutside, out var proxy, out var normal, out var lambda);
        castIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } c)
        {
            return false;
        }

        hit = new RaycastHit { point = origin + (dir * lambda), normal = normal.ToV(), distance = lambda, collider = c };
        return true;
    }

    /// <summary>Every collider along a ray (its nearest hit each), nearest first, written into a list.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask)
    {
        FlushStatics();
        results.Clear();
        var len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f))
        {
            return 0;
        }

        var dir = direction / len;
        castMask = layerMask;
        castIgnore = null;
        castOrigin = origin;
        castDir = dir;
        collected.Clear();

        // The post filter records every hit and rejects it, so the tree keeps looking behind it.
        world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPostCollect, out _, out _, out _);
        // Sorting must come before the duplicate check, which keeps the first hit of each
        // collider. Hits A at 5, B at 3 and A at 2 become A 2, B 3, A 5, and the list returned is
        // A 2, B 3.
        collected.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        for (var i = 0; i < collected.Count; i++)
        {
            var h = collected[i];
            var seen = false;
            for (var j = 0; j < results.Count; j++)
            {
                if (results[j].collider == h.collider)
                {
                    seen = true;
                    break;
                }
            }

            if (!seen)
            {
                results.Add(h);
            }
        }

        return results.Count;
    }

    /// <summary>The nearest collider a sphere touches when swept along a direction.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore = null)
    {
        FlushStatics();
        hit = default;
        var len = direction.Length();
        if (len < 1e-12f || !(radius > 0f) || !(maxDistance > 0f))
        {
            return false;
        }

        var dir = direction / len;
        castMask = layerMask;
        castIgnore = ignore?.Body;
        var o = origin.ToJ();
        var d = dir.ToJ();
        // An infinite sweep is cut to 1e7 units; a finite distance passes through unchanged.
        var limit = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        var found = world.DynamicTree.SweepCastSphere(radius, o, d, limit, sweepPre, sweepPostOutside, out var proxy, out _, out var pointB, out var normal, out var lambda);
        castIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } c)
        {
            return false;
        }

        // Jitter's normal points from the swept sphere into the surface; a hit normal faces the caster.
        var n = normal.ToV();
        // A positive dot product means the normal runs along the sweep. Sweeping down onto a floor
        // with normal (0, -1, 0) gives 1, so it is flipped to (0, 1, 0).
        if (Vector3.Dot(n, dir) > 0f)
        {
            n = -n;
        }

        // The distance is how far the sphere's centre travelled, not how far away the point is: a
        // sphere of radius 0.5 dropped from height 3 onto a floor at 0 reports 2.5.
        hit = new RaycastHit { point = pointB.ToV(), normal = n, distance = lambda, collider = c };
        return true;
    }

    /// <summary>Colliders (triggers included) touching a sphere, each once, written into a list.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        FlushStatics();
        results.Clear();
        if (!(radius > 0f))
        {
            return 0;
        }

        probeSphere.Radius = radius;
        var r = new JVector(radius, radius, radius);
        // The box only narrows the candidates: its corners lie farther out than the radius, so
        // each shape still needs the exact test below.
        var box = new JBoundingBox(center.ToJ() - r, center.ToJ() + r);
        queryHits.Clear();
        world.DynamicTree.Query(queryHits, box);
        for (var i = 0; i < queryHits.Count; i++)
        {
            if (queryHits[i] is not RigidBodyShape s || ColliderOf(s) is not { } c)
            {
                continue;
            }

            // A collider can own several shapes, so one already listed is skipped, while one whose
            // first shape missed is tried again with its next. Layer 3 is tested as bit value 8.
            if ((layerMask & (1 << c.gameObject.layer)) == 0 || results.Contains(c))
            {
                continue;
            }

            if (Overlaps(probeSphere, center, Quaternion.Identity, s))
            {
                results.Add(c);
            }
        }

        for (var i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            if (trig.TriggerShape is not { } ts || (layerMask & (1 << trig.gameObject.layer)) == 0)
            {
                continue;
            }

            TriggerPose(trig, out var tp, out var tr);
            var inv = Quaternion.Inverse(tr);
            // The sphere's centre is moved into the trigger's own frame. For a trigger at (10, 0,
            // 0) turned 90 degrees about Y, a centre at (10, 0, 2) becomes (-2, 0, 0). A sphere
            // looks the same from every side, so its rotation can stay identity.
            var rel = Vector3.Transform(center - tp, inv).ToJ();
            var ident = JQuaternion.Identity;
            if (NarrowPhase.Overlap(ts, probeSphere, ident, rel))
            {
                results.Add(trig);
            }
        }

        return results.Count;
    }

    /// <summary>
    /// Runs before the shape is tested, so a collider on an unwanted layer or the ignored body
    /// cannot hide what lies behind it.
    /// </summary>
    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || ReferenceEquals(s.RigidBody, castIgnore))
        {
            return false;
        }

        var c = ColliderOf(s);
        return c is not null && (castMask & (1 << c.gameObject.layer)) != 0;
    }

    private bool SweepPreFilter(IDynamicTreeProxy proxy) => RayPreFilter(proxy);

    // A cast that starts inside a collider does not see that collider (a prop probing the ground below itself).
    private static bool RayPostOutside(DynamicTree.RayCastResult result) => result.Lambda > StartInsideLambda;

    /// <summary>
    /// A hit at lambda 0 is rejected here, so a sphere cast can go on to report a collider farther
    /// along.
    /// </summary>
    private static bool SweepPostOutside(DynamicTree.SweepCastResult result) => result.Lambda > StartInsideLambda;

    private bool RayPostCollect(DynamicTree.RayCastResult result)
    {
        if (result.Lambda > StartInsideLambda && result.Entity is RigidBodyShape s && ColliderOf(s) is { } c)
        {
            collected.Add(new RaycastHit
            {
                point = castOrigin + (castDir * result.Lambda),
                normal = result.Normal.ToV(),
                distance = result.Lambda,
                collider = c,
            });
        }

        return false;
    }
}
