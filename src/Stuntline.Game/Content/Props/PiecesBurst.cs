using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Throws the pieces under its object outwards and up when it appears (the shell of a burst drum).</summary>
public sealed class PiecesBurst : Behaviour
{
    public float Speed = 8f;

    protected override void Start()
    {
        var centre = transform.position;
        foreach (var body in GetComponentsInChildren<Rigidbody>())
        {
            var away = (body.transform.position - centre) with { Y = 0f };
            var side = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : new Vector3(GameRandom.Range(-1f, 1f), 0f, GameRandom.Range(-1f, 1f));
            body.velocity = ((side * GameRandom.Range(0.3f, 0.7f)) + Vector3.UnitY) * Speed * GameRandom.Range(0.7f, 1.2f);
            body.angularVelocity = new Vector3(GameRandom.Range(-8f, 8f), GameRandom.Range(-8f, 8f), GameRandom.Range(-8f, 8f));
        }
    }
}
