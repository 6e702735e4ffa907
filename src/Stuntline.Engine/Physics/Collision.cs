using System.Collections;
using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// What a component learns about a contact: the other side, speeds, impulse and points. The physics world
/// reuses these objects between callbacks: copy out what you need, do not keep the object.
/// </summary>
public sealed class Collision
{
    private readonly ContactList points = new();

    public Collision() => contacts = points;

    /// <summary>The other collider of the contact.</summary>
    public Collider? collider { get; set; }

    public GameObject? gameObject => collider?.gameObject;

    public Transform? transform => collider?.transform;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? rigidbody { get; set; }

    /// <summary>Velocity of the other body relative to this one at the moment of contact.</summary>
    public Vector3 relativeVelocity { get; set; }

    /// <summary>The total impulse the contact applied to this object during the step it began in.</summary>
    public Vector3 impulse { get; set; }

    public IReadOnlyList<ContactPoint> contacts { get; set; }

    public int contactCount => contacts.Count;

    public ContactPoint GetContact(int index) => contacts[index];

    internal void ClearPoints()
    {
        contacts = points;
        points.Count = 0;
    }

    internal void AddPoint(in ContactPoint p) => points.Add(p);

    /// <summary>A fixed-capacity list the world refills for every contact; it never allocates after construction.</summary>
    private sealed class ContactList : IReadOnlyList<ContactPoint>
    {
        private readonly ContactPoint[] items = new ContactPoint[4];

        public int Count { get; set; }

        public ContactPoint this[int index] => (uint)index < (uint)Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public void Add(in ContactPoint p)
        {
            if (Count < items.Length)
            {
                items[Count++] = p;
            }
        }

        public IEnumerator<ContactPoint> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return items[i];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
