using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A prop that a car (or a blast) breaks: swapped for its broken version pushed by the impact, simply
/// hidden, blown up together with the breakable props around it, or turned from fixed into a loose body.
/// A prop breaks once; later contacts and blasts leave it alone.
/// </summary>
public sealed class FracturableObject : Behaviour
{
    /// <summary>How a prop reacts when it breaks.</summary>
    public enum breakType
    {
        InstanceTemplate = 0,
        Disable = 1,
        Explode = 2,
        EnableRigid = 3,
    }

    /// <summary>Scale from a contact impulse to the push on each piece of the broken version.</summary>
    public const float PieceImpulseScale = -0.0002f;

    private const float NonZero = 1e-10f;
    private const int MaxNeighbours = 256;

    // Blast queries reuse one buffer; the neighbours found are copied out to a pooled list because a
    // neighbour's own blast runs the query again before this one has finished with its results.
    private static readonly Collider[] Overlaps = new Collider[MaxNeighbours];
    private static readonly Stack<List<FracturableObject>> ListPool = new();

    // The pieces pushed by a contact; nothing breaks again while they are pushed, so one list serves every prop.
    private static readonly List<Rigidbody> Bodies = new(16);

    public breakType BreakType;

    /// <summary>The broken version (optional for <see cref="breakType.Explode"/>).</summary>
    public Template? BrokenVersion;

    public float ExplosionRadious = 20f;
    public float ExplosionForce = 1f;

    private bool breaking;

    /// <summary>Notified after every break.</summary>
    public event Action? OnFractureEvent;

    /// <summary>True from the moment the prop starts to break.</summary>
    public bool IsBroken => breaking;

    /// <summary>The broken version this prop was replaced by, once it has broken (for its listeners).</summary>
    public GameObject? LastBrokenVersion { get; private set; }

    /// <summary>
    /// Breaks the prop. <paramref name="CollisionDirection"/> and <paramref name="CollisionPoint"/> are the
    /// contact's impulse and first point (zero for a blast); the origin, force and radius are a blast's.
    /// </summary>
    public void Fracture(Vector3 CollisionDirection, Vector3 CollisionPoint, GameObject? origin, float explosionForce, float explosionRadious)
    {
        if (breaking)
        {
            return;
        }

        breaking = true;
        switch (BreakType)
        {
            case breakType.InstanceTemplate:
                BreakIntoPieces(CollisionDirection, CollisionPoint);
                break;
            case breakType.Disable:
                gameObject.SetActive(false);
                break;
            case breakType.Explode:
                Explode();
                break;
            case breakType.EnableRigid:
                Loosen(origin, explosionForce, explosionRadious);
                break;
        }

        OnFractureEvent?.Invoke();
    }

    private void BreakIntoPieces(Vector3 direction, Vector3 point)
    {
        var broken = LastBrokenVersion = BrokenPiecePool.Take(BrokenVersion, transform.position, transform.rotation);
        if (broken is not null && direction.LengthSquared() >= NonZero && point.LengthSquared() >= NonZero)
        {
            var push = direction * PieceImpulseScale;
            broken.GetComponentsInChildren(Bodies);
            for (var i = 0; i < Bodies.Count; i++)
            {
                Bodies[i].AddForceAtPosition(push, point, ForceMode.Impulse);
            }

            Bodies.Clear();
        }

        gameObject.SetActive(false);
    }

    private void Explode()
    {
        var centre = transform.position;
        var found = ListPool.Count > 0 ? ListPool.Pop() : new List<FracturableObject>(16);
        var n = Physics.OverlapSphereNonAlloc(centre, ExplosionRadious, Overlaps);
        for (var i = 0; i < n; i++)
        {
            var c = Overlaps[i];
            Overlaps[i] = null!;
            var target = c.GetComponent<FracturableObject>() ?? c.attachedRigidbody?.GetComponent<FracturableObject>();
            if (target is not null && target != this && !target.breaking && !found.Contains(target))
            {
                found.Add(target);
            }
        }

        for (var i = 0; i < found.Count; i++)
        {
            found[i].Fracture(Vector3.Zero, Vector3.Zero, gameObject, ExplosionForce, ExplosionRadious);
        }

        found.Clear();
        ListPool.Push(found);
        LastBrokenVersion = BrokenPiecePool.Take(BrokenVersion, centre, transform.rotation);
        gameObject.SetActive(false);
    }

    private void Loosen(GameObject? origin, float force, float radius)
    {
        var body = GetComponent<Rigidbody>();
        if (body is null)
        {
            return;
        }

        body.isKinematic = false;
        if (force != 0f && radius != 0f && origin is not null)
        {
            body.AddExplosionForce(force, origin.transform.position, radius);
        }
    }
}
