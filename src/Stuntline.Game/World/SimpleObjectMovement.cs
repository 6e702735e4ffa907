using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Drifts its object forward and turns it about its own up axis by fixed amounts every frame (clouds,
/// birds); the amounts are per frame, not per second.
/// </summary>
public sealed class SimpleObjectMovement : Behaviour
{
    /// <summary>Units per frame along the object's own forward axis.</summary>
    public float speed;

    /// <summary>Degrees per frame about the object's own up axis.</summary>
    public float rotationSpeed;

    protected override void Update()
    {
        transform.Translate(Vector3.UnitZ * speed);
        transform.Rotate(Vector3.UnitY, rotationSpeed);
    }
}
