/*
 * Runs a car template through a headless physics loop to check that its shadow patch lies on the
 * ground under it and vanishes in flight. The fade curve and the patch mesh are checked apart from
 * that, through static methods of the shadow component. xUnit builds a new instance for each test
 * case, so every case gets its own fixture and runtime, torn down in Dispose.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>Every car has a soft patch of shadow on the ground under it, which fades as the car leaves the ground.</summary>
public sealed class CarContactShadowTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ADrivenCarsPatchLiesOnTheGroundUnderItAndGoesWhenTheCarFlies()
    {
        var ground = new MeshDraft();
        for (var x = -20f; x < 20f; x += 5f)
        {
            for (var z = -20f; z < 20f; z += 5f)
            {
                // The corner order makes (b - a) x (c - a) point up: (0, 0, 5) x (5, 0, 5) = (0,
                // 25, 0). The tiles cover -20 to 20 m on both axes.
                ground.Quad(0, new Vector3(x, 0f, z), new Vector3(x, 0f, z + 5f), new Vector3(x + 5f, 0f, z + 5f), new Vector3(x + 5f, 0f, z), Vector3.UnitY);
            }
        }

        PhysicsShapes.StaticMesh(new GameObject("Ground"), ground.ToMesh("Ground"), MapKit.GroundRoad);
        var go = Resources.LoadTemplate("Cars/Kestrel")!.Instantiate(new Vector3(0.37f, 0.6f, 0.41f), Quaternion.Identity);
        go.GetComponent<VehicleController>()!.externalController = true;
        var host = new HeadlessHost(Runtime.Current, 1f / 50f);
        // 60 steps of 1/50 s give the car 1.2 s to drop from 0.6 m and settle.
        host.Run(60);

        var shadow = go.GetComponent<CarContactShadow>()!;
        var patch = go.transform.Find("ContactShadow")!;
        Assert.InRange(patch.position.Y, 0.01f, 0.08f);
        Assert.True(Vector2.Distance(new Vector2(patch.position.X, patch.position.Z), new Vector2(go.transform.position.X, go.transform.position.Z)) < 0.2f, "the patch is right under the car");
        Assert.True(shadow.Alpha > 0.4f, $"a car on its wheels has a dark patch (alpha {shadow.Alpha:F2})");

        // Thrown high into the air: nothing on the ground under it any more.
        var body = go.GetComponent<Rigidbody>()!;
        body.position = new Vector3(0.37f, 12f, 0.41f);
        // The upward speed keeps the car rising during the two steps, far above the 2.2 m at which
        // the strength is already 0.
        body.velocity = new Vector3(0f, 15f, 0f);
        host.Run(2);
        Assert.Equal(0f, shadow.Alpha);
    }

    [Theory]
    [InlineData(0f, false, 0.72f)]
    [InlineData(0f, true, 0.42f)]
    [InlineData(1.25f, false, 0.36f)]
    [InlineData(2.2f, false, 0f)]
    [InlineData(8f, true, 0f)]
    public void ThePatchFadesWithTheHeightOfTheCar(float height, bool shadowMap, float alpha) =>
        Assert.Equal(alpha, CarContactShadow.StrengthAt(height, shadowMap), 2);

    [Fact]
    public void ThePatchIsDarkInTheMiddleAndClearAtItsBorder()
    {
        var m = CarContactShadow.BuildQuad();
        for (var i = 0; i < m.vertices.Length; i++)
        {
            var v = m.vertices[i];
            var edge = MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Z)) > 0.49f;
            // The tolerance of 0.6 lets inner vertices go down to 0.4; the checks after the loop
            // demand that exact 1 and exact 0 both occur.
            Assert.Equal(edge ? 0f : 1f, m.colors[i].a, 0.6f);
        }

        Assert.Contains(m.colors, c => c.a == 1f);
        Assert.Contains(m.colors, c => c.a == 0f);
    }
}
