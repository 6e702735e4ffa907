/*
 * Checks that ground made during a scene load behaves as if it had been there all along, both for
 * a query and for a drive. One test casts a ray straight after LoadScene with no frame run in
 * between. The other calls Drive twice, each time with its own runtime, and compares the end
 * states bit for bit.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

/// <summary>A scene's static ground goes into the physics world on a worker while the host prepares the first frame.</summary>
public class StaticsAheadTests
{
    [Fact]
    public void AQueryRightAfterTheLoadWaitsForTheGroundBuiltAhead()
    {
        using var fixture = new RuntimeFixture();
        fixture.Runtime.Scenes.Register(1, "Ground", _ =>
        {
            for (var i = 1; i <= 4; i++)
            {
                PhysicsScene.Terrain(i * 100f, 30);
            }
        });
        fixture.Runtime.LoadScene(1);
        // No Host.Run comes first, so the hit can't depend on a frame having finished the world.
        // The ray starts at y = 10 over ground at 0, hence the distance of 10.
        Assert.True(Physics.Raycast(new Vector3(140f, 10f, 3f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(10f, hit.distance, 3);
        Assert.Equal("Terrain", hit.collider!.gameObject.Name);
    }

    [Fact]
    public void DrivesOnGroundBuiltAheadAreBitIdenticalAndRestOnIt()
    {
        var first = Drive(out var restingY);
        var second = Drive(out _);
        Assert.Equal(first, second);
        Assert.InRange(restingY, 0.2f, 3f);
    }

    // A car on ground made by a scene load (and so built ahead), driven the same way every time.
    private static int[] Drive(out float boxY)
    {
        using var fixture = new RuntimeFixture();
        fixture.Host.FrameTime = 0.02f;
        Rigidbody? car = null;
        Rigidbody? box = null;
        WheelCollider[] wheels = Array.Empty<WheelCollider>();
        fixture.Runtime.Scenes.Register(1, "Drive", _ =>
        {
            PhysicsScene.Terrain(100f, 30);
            PhysicsScene.Terrain(300f, 20);
            car = PhysicsScene.Car(new Vector3(0f, 1f, 0f), out wheels);
            box = PhysicsScene.Box(new Vector3(1f, 1f, 20f), Vector3.One, 50f);
        });
        fixture.Runtime.LoadScene(1);
        for (var step = 0; step < 300; step++)
        {
            // The angle rises to 10 degrees near step 157 and is back to about 1.5 at step 299, so
            // the car only ever steers one way.
            wheels[0].steerAngle = wheels[1].steerAngle = MathF.Sin(step * 0.01f) * 10f;
            wheels[2].motorTorque = wheels[3].motorTorque = 400f;
            fixture.Host.Run(1);
        }

        boxY = box!.position.Y;
        // Raw bits leave no tolerance: a difference in the last place of one float fails the test.
        // Two bodies with seven floats each give 14 numbers.
        var bits = new List<int>();
        foreach (var rb in new[] { car!, box })
        {
            var p = rb.position;
            var q = rb.rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                bits.Add(BitConverter.SingleToInt32Bits(f));
            }
        }

        return bits.ToArray();
    }
}
