/*
 * Tests how a shadow map square is fitted to a camera view, without any caching between frames.
 * ShadowMap.Compute gives one fit for a given reach, while Fit on an instance sets both a near and
 * a far half. The tests project known world points through the resulting matrices and check that
 * they are covered, that they hold still within a texel, and that the two halves agree.
 */
using System.Numerics;
using Stuntline.Desktop.Rendering;
using Xunit;

namespace Stuntline.Desktop.Tests;

public sealed class ShadowFitTests
{
    private static readonly Vector3 Sun = ShadowViews.Sun;

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(135f, 60f)]
    [InlineData(290f, 160f)]
    public void EverythingTheCameraSeesUpToTheReachIsInsideTheMap(float yaw, float reach)
    {
        var view = ShadowViews.Chase(new Vector3(-340f, 4f, -40f), yaw);
        var fit = ShadowMap.Compute(Sun, view, reach, 1024);

        // Points across the camera's view at several distances, and a caster 60 m up towards the sun.
        foreach (var d in new[] { 0.5f, 5f, reach * 0.5f, reach * 0.99f })
        {
            foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (0f, 0f), (-1f, 1f), (1f, 1f) })
            {
                var tan = MathF.Tan(30f * MathF.PI / 180f);
                var p = view.Position + (view.Forward * d) + (view.Right * (sx * tan * view.Aspect * d * 0.99f)) + (view.Up * (sy * tan * d * 0.99f));
                var ndc = ShadowViews.Project(fit.ViewProjection, p);
                Assert.InRange(ndc.X, -1f, 1f);
                Assert.InRange(ndc.Y, -1f, 1f);
                Assert.InRange(ndc.Z, -1f, 1f);
                var caster = ShadowViews.Project(fit.ViewProjection, p - (Sun * 60f));
                // Depth grows along the sunlight, so a caster nearer the sun must get a smaller
                // depth than the point it shades, yet not fall below -1, where it would be clipped
                // and cast nothing.
                Assert.InRange(caster.Z, -1f, ndc.Z);
            }
        }

        // Tight: the map is no wider than the view it covers needs (plus one 8 m step).
        var side = fit.TexelWorld * 1024f;
        Assert.True(side < reach * 2.6f, $"the map is {side:F0} m wide for a {reach} m reach");
    }

    [Fact]
    public void AWorldPointKeepsItsPlaceWithinItsTexelAsTheCameraMoves()
    {
        var point = new Vector3(-330f, 0.1f, -25f);
        // Set by the first frame and compared with by all later ones.
        float? fraction = null;
        for (var i = 0; i < 12; i++)
        {
            // Driving along: the camera moves by odd fractions of a texel each frame.
            var view = ShadowViews.Chase(new Vector3(-340f + (i * 0.37f), 4f, -40f + (i * 0.23f)), 10f);
            var fit = ShadowMap.Compute(Sun, view, 60f, 1024);
            var ndc = ShadowViews.Project(fit.ViewProjection, point);
            var texel = ((ndc.X * 0.5f) + 0.5f) * 1024f;
            // Only the part within the texel counts: the point may move from 640.3 to 652.3 as the
            // square shifts by whole texels, and both leave 0.3. A changing fraction would make
            // shadow edges shimmer.
            var f = texel - MathF.Floor(texel);
            fraction ??= f;
            Assert.True(MathF.Abs(f - fraction.Value) < 0.02f, $"frame {i}: the point sits at {f:F3} of its texel, first at {fraction:F3}");
        }
    }

    [Fact]
    public void TheNearHalfsCoordinatesCarryOverToTheFarHalf()
    {
        using var map = new ShadowMap();
        map.Fit(Sun, ShadowViews.Chase(new Vector3(-340f, 4f, -40f), 35f), 60f);
        var f = map.FarFromNear;
        // The conversion is a plain scale and offset, so it must hold for a point whether or not
        // the near square contains it.
        foreach (var p in new[] { new Vector3(-335f, 0.1f, -30f), new Vector3(-300f, 12f, 5f), new Vector3(-338f, 1f, -39f) })
        {
            var near = ShadowViews.Project(map.ViewProjection, p);
            var far = ShadowViews.Project(map.FarViewProjection, p);
            Assert.Equal(far.X, (near.X * f.X) + f.Y, 3);
            Assert.Equal(far.Y, (near.Y * f.X) + f.Z, 3);
            Assert.Equal(far.Z, near.Z, 3);
        }

        // The near half is the sharper one.
        Assert.True(map.TexelWorld < map.FarTexelWorld * 0.6f, $"near texel {map.TexelWorld:F3} m, far {map.FarTexelWorld:F3} m");
    }
}
