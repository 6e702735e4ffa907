using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Turns the garage stand slowly about the vertical axis so the car shows every side.</summary>
public sealed class GarageTurntable : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 9f;

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(0f, e.Y + (Speed * Time.deltaTime), 0f);
    }
}
