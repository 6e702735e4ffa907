using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// On a street lamp's fixed post: a car that breaks it drives on with the speed the post did not take
/// (the post and the snap of its foot share the car's momentum, so 45 km/h leaves about 37), the standing
/// lamp leaves the street, and the fallen post (the broken version) topples away from the car, its foot
/// shoved along and its head going over first. A blast knocks it over more gently.
/// </summary>
public sealed class LampPostFall : Behaviour
{
    /// <summary>Mass that shares the car's speed along the hit, kilograms: the post and what it takes to snap its foot.</summary>
    public const float TakesMass = 260f;

    /// <summary>The map's lamps; <see cref="Index"/> is this post's lamp among them.</summary>
    public StreetLamps? Lamps;

    public int Index;

    private const float PostHeight = 8f;
    private const float FootShare = 1.1f;
    private const float HeadShare = 1.7f;
    private const float BlastSpeed = 2f;

    private readonly List<Rigidbody> bodies = new(2);
    private FracturableObject? prop;
    private Action? onBreak;
    private Vector3 shove;

    protected override void Start()
    {
        prop = GetComponent<FracturableObject>();
        if (prop is not null)
        {
            onBreak = OnBreak;
            prop.OnFractureEvent += onBreak;
        }
    }

    protected override void OnDestroy()
    {
        if (prop is not null && onBreak is not null)
        {
            prop.OnFractureEvent -= onBreak;
        }
    }

    /// <summary>
    /// The car <paramref name="car"/> is breaking the post, having closed on it at <paramref name="closing"/>
    /// (its velocity as the physics step began, before the fixed post stopped it): it gets back that
    /// velocity less the post's share along the hit. Call before the post breaks.
    /// </summary>
    public void GiveWay(Rigidbody car, Vector3 closing)
    {
        if (prop is { IsBroken: true })
        {
            return;
        }

        var toPost = (transform.position - car.position) with { Y = 0f };
        var flat = closing with { Y = 0f };
        var dir = toPost.LengthSquared() > 1e-4f ? Vector3.Normalize(toPost) : MathUtil.NormalizeSafe(flat);
        var along = Vector3.Dot(closing, dir);
        if (along <= 0f || dir == Vector3.Zero)
        {
            return;
        }

        var share = car.mass / (car.mass + TakesMass);
        car.velocity = closing - (dir * (along * (1f - share)));
        shove = dir * (along * share);
    }

    private void OnBreak()
    {
        Lamps?.Hide(Index);
        if (prop?.LastBrokenVersion is not { } broken)
        {
            return;
        }

        var speed = shove.Length();
        var dir = speed > 1e-3f ? shove / speed : MathUtil.NormalizeSafe(transform.forward with { Y = 0f });
        if (speed <= 1e-3f)
        {
            speed = BlastSpeed;
        }

        // Pivoting over: the foot moves with the car, the head faster, so the post falls ahead of the car.
        var spin = Vector3.Cross(Vector3.UnitY, dir) * ((HeadShare - FootShare) * speed / PostHeight);
        bodies.Clear();
        broken.GetComponentsInChildren(bodies);
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var foot = b.transform.position;
            b.velocity = (dir * (speed * FootShare)) + Vector3.Cross(spin, b.worldCenterOfMass - foot);
            b.angularVelocity = spin;
        }

        bodies.Clear();
        shove = Vector3.Zero;
    }
}
