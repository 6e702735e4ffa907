using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Spins a loading indicator about its own z axis.</summary>
public sealed class LoadingAnimation : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 180f;

    protected override void Update()
    {
        var z = transform.localEulerAngles.Z;
        transform.localEulerAngles = new Vector3(0f, 0f, z + (rotationSpeed * Time.deltaTime));
    }
}
