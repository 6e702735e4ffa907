using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stuntline.Engine;

/// <summary>
/// Trigger volumes are not part of Jitter's contact pipeline (it has no sensors): after every step each volume
/// asks the tree what overlaps it and compares with the previous step, so an overlap enters and exits once.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> queryHits = new(64);
    private readonly List<TriggerEvent> triggerEvents = new(16);

    // Bumped when a collider or body comes, goes or is rebuilt, or what touches what changes (layers, the
    // detect-collisions switch): every trigger asks the tree again.
    private int touchesVersion;

    /// <summary>Off, every trigger asks the tree every step (the benchmark compares the two).</summary>
    internal static bool KeepStillAnswers { get; set; } = true;

    internal void TouchesChanged() => touchesVersion++;

    // A trigger without a body asked the tree before, and since then neither it, nor the world's colliders,
    // nor any body that moved this step near it or out of it changed: what is inside it is what was.
    private bool StillHolds(Collider trig, RigidBodyShape shape)
    {
        if (!KeepStillAnswers || trig.attachedRigidbody is not null || !ReferenceEquals(trig.AskedShape, shape) || trig.AskedWorld != touchesVersion || trig.AskedLayers != GameObject.LayerChanges || trig.AskedPose != trig.transform.ChainVersion)
        {
            return false;
        }

        var box = trig.AskedBox;
        return !MovedNear(stepBodies, trig, box) && !MovedNear(following, trig, box);
    }

    private static bool MovedNear(List<Rigidbody> moved, Collider trig, in JBoundingBox box)
    {
        for (var i = 0; i < moved.Count; i++)
        {
            var colliders = moved[i].Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                var col = colliders[c];
                if (trig.Inside.Contains(col))
                {
                    return true;
                }

                var shapes = col.Shapes;
                for (var s = 0; s < shapes.Count; s++)
                {
                    var b = shapes[s].WorldBoundingBox;
                    if (b.Min.X <= box.Max.X && b.Max.X >= box.Min.X && b.Min.Y <= box.Max.Y && b.Max.Y >= box.Min.Y && b.Min.Z <= box.Max.Z && b.Max.Z >= box.Min.Z)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private static void TriggerPose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var t = c.transform;
        var rot = t.rotation;
        position = t.position + Vector3.Transform(c.TriggerOffset, rot);
        rotation = rot * c.TriggerRotation;
    }

    /// <summary>Exact overlap of a free-standing convex shape at a world pose with a shape in the tree.</summary>
    private static bool Overlaps(RigidBodyShape probe, Vector3 probePos, Quaternion probeRot, RigidBodyShape other)
    {
        var body = other.RigidBody;
        var inv = Quaternion.Inverse(probeRot);
        var relRot = (inv * body.Orientation.ToQ()).ToJ();
        var relPos = Vector3.Transform(body.Position.ToV() - probePos, inv).ToJ();
        return NarrowPhase.Overlap(probe, other, relRot, relPos);
    }

    private void UpdateTriggers()
    {
        if (triggers.Count == 0)
        {
            return;
        }

        triggerEvents.Clear();
        for (var i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            var shape = trig.TriggerShape;
            if (shape is null)
            {
                continue;
            }

            if (StillHolds(trig, shape))
            {
                continue;
            }

            TriggerPose(trig, out var pos, out var rot);
            shape.CalculateBoundingBox(rot.ToJ(), pos.ToJ(), out var box);
            if (trig.attachedRigidbody is null)
            {
                trig.AskedBox = box;
                trig.AskedShape = shape;
                trig.AskedPose = trig.transform.ChainVersion;
                trig.AskedWorld = touchesVersion;
                trig.AskedLayers = GameObject.LayerChanges;
            }

            queryHits.Clear();
            world.DynamicTree.Query(queryHits, box);
            var ownBody = trig.attachedRigidbody;
            var layer = trig.gameObject.layer;
            for (var h = 0; h < queryHits.Count; h++)
            {
                if (queryHits[h] is not RigidBodyShape s)
                {
                    continue;
                }

                var other = ColliderOf(s);
                if (other is null || other == trig || trig.InsideNext.Contains(other))
                {
                    continue;
                }

                var otherBody = other.attachedRigidbody;
                if ((ownBody is null && otherBody is null) || (ownBody is not null && ownBody == otherBody))
                {
                    continue;
                }

                if (otherBody is { detectCollisions: false } || !LayersCollide(layer, other.gameObject.layer))
                {
                    continue;
                }

                if (Overlaps(shape, pos, rot, s))
                {
                    trig.InsideNext.Add(other);
                }
            }

            var now = trig.InsideNext;
            var before = trig.Inside;
            for (var k = 0; k < now.Count; k++)
            {
                if (!before.Contains(now[k]))
                {
                    triggerEvents.Add(new TriggerEvent(trig, now[k], true));
                }
            }

            for (var k = 0; k < before.Count; k++)
            {
                var gone = before[k];
                if (!now.Contains(gone) && gone.World == this)
                {
                    triggerEvents.Add(new TriggerEvent(trig, gone, false));
                }
            }

            trig.SwapInside();
        }

        // Callbacks run after every volume is updated: they may switch objects off or load things.
        for (var i = 0; i < triggerEvents.Count; i++)
        {
            var e = triggerEvents[i];
            NotifyTrigger(e.Trigger, e.Other, e.Enter);
            NotifyTrigger(e.Other, e.Trigger, e.Enter);
        }

        triggerEvents.Clear();
    }

    private static void NotifyTrigger(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed)
        {
            return;
        }

        var go = self.gameObject;
        NotifyTriggerObject(go, other, enter);
        var rbGo = self.attachedRigidbody?.gameObject;
        if (rbGo is not null && rbGo != go)
        {
            NotifyTriggerObject(rbGo, other, enter);
        }
    }

    private static void NotifyTriggerObject(GameObject go, Collider other, bool enter)
    {
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.isActiveAndEnabled)
            {
                try
                {
                    if (enter)
                    {
                        b.CallTriggerEnter(other);
                    }
                    else
                    {
                        b.CallTriggerExit(other);
                    }
                }
                catch (Exception e)
                {
                    Runtime.Current.ReportHookError(b, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
                }
            }
        }
    }

    private readonly record struct TriggerEvent(Collider Trigger, Collider Other, bool Enter);
}
