/*
 * Drives one scripted scene twice and compares the final poses of three bodies as raw float bits.
 * Each run builds its own runtime and disposes it on return, so the second starts without the
 * first one's world. Both must create bodies in the same order and take their inputs from the step
 * number alone.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class DeterminismTests
{
    [Fact]
    public void TheSameDriveGivesBitIdenticalPoses()
    {
        var first = Drive();
        var second = Drive();
        Assert.Equal(first, second);
    }

    /// <summary>Two cars and a loose box, driven with the same inputs for 10 s in a fresh runtime.</summary>
    private static int[] Drive()
    {
        using var fixture = new RuntimeFixture();
        fixture.Host.FrameTime = 0.02f;
        PhysicsScene.Terrain(200f, 40);
        var a = PhysicsScene.Car(new Vector3(0f, 1f, 0f), out var wa);
        var b = PhysicsScene.Car(new Vector3(3f, 1f, 12f), out var wb);
        var box = PhysicsScene.Box(new Vector3(1f, 0.5f, 25f), Vector3.One, 50f);
        for (var step = 0; step < 500; step++)
        {
            var steer = MathF.Sin(step * 0.01f) * 15f;
            wa[0].steerAngle = wa[1].steerAngle = steer;
            wb[0].steerAngle = wb[1].steerAngle = -steer;
            wa[2].motorTorque = wa[3].motorTorque = 500f;
            wb[2].motorTorque = wb[3].motorTorque = 400f;
            fixture.Host.Run(1);
        }

        var bits = new List<int>();
        foreach (var rb in new[] { a, b, box })
        {
            var p = rb.position;
            var q = rb.rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Comparing bits leaves no tolerance: a difference in the last place fails, and so
                // does 0 against -0, which are equal as floats.
                bits.Add(BitConverter.SingleToInt32Bits(f));
            }
        }

        return bits.ToArray();
    }
}
