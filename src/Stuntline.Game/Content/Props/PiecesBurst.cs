using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Throws the pieces under its object outwards and up when it appears (the shell of a burst drum).</summary>
public sealed class PiecesBurst : Behaviour
{
    public float Speed = 8f;

    // A chain of blasts bursts many drums at once; they share one list of pieces (Start runs one at a time).
    private static readonly List<Rigidbody> Bodies = new(8);

    protected override void Start()
    {
        var centre = transform.position;
        gameObject.GetComponentsInChildren(Bodies);
        for (var i = 0; i < Bodies.Count; i++)
        {
            var body = Bodies[i];
            var away = (body.transform.position - centre) with { Y = 0f };
            var side = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : new Vector3(GameRandom.Range(-1f, 1f), 0f, GameRandom.Range(-1f, 1f));
            body.velocity = ((side * GameRandom.Range(0.3f, 0.7f)) + Vector3.UnitY) * Speed * GameRandom.Range(0.7f, 1.2f);
            body.angularVelocity = new Vector3(GameRandom.Range(-8f, 8f), GameRandom.Range(-8f, 8f), GameRandom.Range(-8f, 8f));
        }

        Bodies.Clear();
    }
}
