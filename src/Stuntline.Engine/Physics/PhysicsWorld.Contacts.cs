using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2.Dynamics;

namespace Stuntline.Engine;

/// <summary>Contact callbacks: gathered while Jitter steps, delivered after the step on the main thread.</summary>
public sealed partial class PhysicsWorld
{
    // Shape pairs touching per collider pair: several triangles under one car are one contact.
    // Sized for a whole map of resting props so a crash into a pile does not grow them mid-step.
    private readonly Dictionary<long, int> touching = new(PhysicsPools.WorkItems);
    private readonly List<PendingContact> pending = new(256);
    private readonly List<long> forgetScratch = new(256);
    private readonly List<long> endedThisStep = new(256);
    private readonly Collision sideA = new();
    private readonly Collision sideB = new();
    private bool delivering;

    /// <summary>How many contacts began since the world was made (for overlays and benchmarks).</summary>
    public long ContactsBegun { get; private set; }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void HookContacts(RigidBody body)
    {
        body.BeginCollide += arb => OnBeginCollide(arb, body);
        body.EndCollide += arb => OnEndCollide(arb, body);
    }

    private static Collider? ColliderOfArbiter(RigidBody body, in ArbiterKey key)
    {
        var tag = body.Tag;
        if (tag is Collider c)
        {
            return c;
        }

        if (tag is Rigidbody rb)
        {
            var list = rb.Colliders;
            for (var i = 0; i < list.Count; i++)
            {
                var shapes = list[i].Shapes;
                for (var j = 0; j < shapes.Count; j++)
                {
                    var id = shapes[j].ShapeId;
                    if (id == key.Key1 || id == key.Key2)
                    {
                        return list[i];
                    }
                }
            }
        }

        return null;
    }

    // The two colliders of a contact event, once per pair: Jitter raises the event on both bodies.
    private static bool TryEventColliders(Arbiter arb, RigidBody raisedBy, [NotNullWhen(true)] out Collider? a, [NotNullWhen(true)] out Collider? b)
    {
        a = null;
        b = null;
        if (!ReferenceEquals(raisedBy, arb.Body1))
        {
            return false;
        }

        var key = arb.Handle.Data.Key;
        a = ColliderOfArbiter(arb.Body1, key);
        b = ColliderOfArbiter(arb.Body2, key);
        return a is not null && b is not null;
    }

    private void OnBeginCollide(Arbiter arb, RigidBody raisedBy)
    {
        if (!TryEventColliders(arb, raisedBy, out var a, out var b))
        {
            return;
        }

        var pair = PairKey(a.Id, b.Id);
        var known = touching.TryGetValue(pair, out var count);
        touching[pair] = count + 1;
        if (!known)
        {
            ContactsBegun++;
            pending.Add(new PendingContact(arb, a, b, StartVelocity(arb.Body1), StartVelocity(arb.Body2)));
        }
    }

    private static Vector3 StartVelocity(RigidBody body) => body.Tag is Rigidbody rb ? rb.StepStartVelocity : body.Velocity.ToV();

    private void OnEndCollide(Arbiter arb, RigidBody raisedBy)
    {
        if (!TryEventColliders(arb, raisedBy, out var a, out var b))
        {
            return;
        }

        // A pair that drops to zero stays listed until the step ends: sliding from one triangle to the next ends
        // one shape pair and begins another within the same step, and that is not a new contact.
        var pair = PairKey(a.Id, b.Id);
        if (touching.TryGetValue(pair, out var count) && count > 0)
        {
            touching[pair] = count - 1;
            if (count == 1)
            {
                endedThisStep.Add(pair);
            }
        }
    }

    /// <summary>Forgets the collider pairs whose last shape pair ended during the step.</summary>
    private void SettlePairs()
    {
        for (var i = 0; i < endedThisStep.Count; i++)
        {
            var pair = endedThisStep[i];
            if (touching.TryGetValue(pair, out var count) && count == 0)
            {
                touching.Remove(pair);
            }
        }

        endedThisStep.Clear();
    }

    /// <summary>Explicit removal raises no end event: drop the collider's pair counts by hand.</summary>
    private void ForgetPairs(Collider c)
    {
        if (touching.Count == 0)
        {
            return;
        }

        var id = c.Id;
        forgetScratch.Clear();
        foreach (var k in touching.Keys)
        {
            if ((int)(k >> 32) == id || (int)(k & 0xFFFFFFFF) == id)
            {
                forgetScratch.Add(k);
            }
        }

        foreach (var k in forgetScratch)
        {
            touching.Remove(k);
        }

        // While callbacks run the list is being read; the destroyed-collider checks there cover it.
        for (var i = delivering ? -1 : pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].A == c || pending[i].B == c)
            {
                pending.RemoveAt(i);
            }
        }
    }

    private void DeliverContacts()
    {
        if (pending.Count == 0)
        {
            return;
        }

        delivering = true;
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            FillSides(p);
            if (!p.A.IsDestroyed)
            {
                Notify(p.A, sideA);
            }

            if (!p.B.IsDestroyed)
            {
                Notify(p.B, sideB);
            }
        }

        pending.Clear();
        delivering = false;
    }

    private void FillSides(in PendingContact p)
    {
        sideA.ClearPoints();
        sideB.ClearPoints();
        sideA.collider = p.B;
        sideA.rigidbody = p.B.attachedRigidbody;
        sideA.relativeVelocity = p.VelocityB - p.VelocityA;
        sideB.collider = p.A;
        sideB.rigidbody = p.A.attachedRigidbody;
        sideB.relativeVelocity = p.VelocityA - p.VelocityB;

        var arb = p.Arbiter;
        var total = Vector3.Zero;
        var b1 = p.A.attachedRigidbody?.Body ?? p.A.Body;
        if (arb.Body1 is { } body1 && ReferenceEquals(body1, b1) && arb.Body2 is { } body2)
        {
            ref var data = ref arb.Handle.Data;
            var mask = data.UsageMask & ContactData.MaskContactAll;
            var pos1 = body1.Position.ToV();
            var pos2 = body2.Position.ToV();
            AddContact(ref data.Contact0, mask & ContactData.MaskContact0, pos1, pos2, ref total);
            AddContact(ref data.Contact1, mask & ContactData.MaskContact1, pos1, pos2, ref total);
            AddContact(ref data.Contact2, mask & ContactData.MaskContact2, pos1, pos2, ref total);
            AddContact(ref data.Contact3, mask & ContactData.MaskContact3, pos1, pos2, ref total);
        }

        // A positive normal impulse pushes body 2 along the normal and body 1 against it.
        sideA.impulse = -total;
        sideB.impulse = total;
    }

    private void AddContact(ref ContactData.Contact c, uint used, Vector3 pos1, Vector3 pos2, ref Vector3 total)
    {
        if (used == 0)
        {
            return;
        }

        var n = c.Normal.ToV();
        var p1 = pos1 + c.RelativePosition1.ToV();
        var p2 = pos2 + c.RelativePosition2.ToV();
        var separation = -Vector3.Dot(p1 - p2, n);
        total += n * c.Impulse;
        sideA.AddPoint(new ContactPoint(p1, -n, separation));
        sideB.AddPoint(new ContactPoint(p2, n, separation));
    }

    /// <summary>Calls a contact hook on the collider's object and, when different, its rigid body's object.</summary>
    private static void Notify(Collider self, Collision collision)
    {
        var go = self.gameObject;
        NotifyObject(go, collision);
        var rbGo = self.attachedRigidbody?.gameObject;
        if (rbGo is not null && rbGo != go)
        {
            NotifyObject(rbGo, collision);
        }
    }

    private static void NotifyObject(GameObject go, Collision collision)
    {
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.isActiveAndEnabled)
            {
                try
                {
                    b.CallCollisionEnter(collision);
                }
                catch (Exception e)
                {
                    Runtime.Current.ReportHookError(b, "OnCollisionEnter", e);
                }
            }
        }
    }

    private readonly record struct PendingContact(Arbiter Arbiter, Collider A, Collider B, Vector3 VelocityA, Vector3 VelocityB);
}
