using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Listens to its prop's break: sets off an effect where the prop stood (a water jet, a puff) and sends
/// the pieces on with the prop's own motion, so a fence the car ploughs into flies on ahead of it.
/// </summary>
public sealed class BreakEffect : Behaviour
{
    /// <summary>Created at the prop's pose when it breaks (optional).</summary>
    public Template? Effect;

    /// <summary>Pieces take the prop's velocity when it broke, plus a little scatter.</summary>
    public bool CarryMomentum = true;

    /// <summary>Upward kick given to the pieces, metres per second.</summary>
    public float Lift = 2.5f;

    private const float Scatter = 1.5f;
    private const float Spin = 6f;

    private readonly List<Rigidbody> bodies = new(8);
    private FracturableObject? prop;
    private Action? onBreak;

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

    private void OnBreak()
    {
        Effect?.Instantiate(transform.position, transform.rotation);
        if (!CarryMomentum || prop?.LastBrokenVersion is not { } broken)
        {
            return;
        }

        var carried = GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero;
        bodies.Clear();
        broken.GetComponentsInChildren(bodies);
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var scatter = new Vector3(GameRandom.Range(-Scatter, Scatter), GameRandom.Range(0f, Scatter) + Lift, GameRandom.Range(-Scatter, Scatter));
            b.velocity += carried + scatter;
            b.angularVelocity = new Vector3(GameRandom.Range(-Spin, Spin), GameRandom.Range(-Spin, Spin), GameRandom.Range(-Spin, Spin));
        }

        bodies.Clear();
    }
}
