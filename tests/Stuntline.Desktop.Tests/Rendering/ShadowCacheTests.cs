/*
 * Tests the two-part shadow map cache, whose near and far squares are each drawn again only when
 * needed. Fit takes the sun and the view, keeps the current squares in NearFit and FarFit, and
 * returns a bit mask of the halves that must be redrawn. Each test makes a first call that fits
 * both halves, then checks what later calls keep or what can be computed from the fits.
 * RestingCasters is driven frame by frame in a similar way: Touch for each renderer, then
 * Vanished, with stale halves gathered in a mask.
 */
using System.Numerics;
using Stuntline.Desktop.Rendering;
using Xunit;
using EngineMesh = Stuntline.Engine.Mesh;

namespace Stuntline.Desktop.Tests;

public sealed class ShadowCacheTests
{
    /// <summary>
    /// Side of one half in texels. The halves lie side by side, so the whole map is 2 * Size wide.
    /// </summary>
    private const int Size = 1024;
    private static readonly Vector3 Sun = ShadowViews.Sun;

    // Points across the view out to a distance, each of which must fall inside the half that covers it.
    private static IEnumerable<Vector3> Across(ShadowView view, float reach)
    {
        // Half of the 60 degree field of view that ShadowViews.Chase gives its views; it must
        // change if that angle does.
        var tan = MathF.Tan(30f * MathF.PI / 180f);
        foreach (var d in new[] { 0.5f, reach * 0.5f, reach * 0.99f })
        {
            foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (0f, 0f), (-1f, 1f), (1f, 1f) })
            {
                // The 0.99 keeps each point just inside the view's edge, so rounding cannot push
                // it out of a square that fits tightly.
                yield return view.Position + (view.Forward * d) + (view.Right * (sx * tan * view.Aspect * d * 0.99f)) + (view.Up * (sy * tan * d * 0.99f));
            }
        }
    }

    private static void AssertCovers(ShadowCache cache, ShadowView view, float reach, string when)
    {
        // The near half has to cover the view only up to NearReach, or to the whole reach if that
        // is shorter.
        foreach (var (vp, r) in new[] { (cache.NearFit.ViewProjection, MathF.Min(ShadowMap.NearReach, reach)), (cache.FarFit.ViewProjection, reach) })
        {
            foreach (var p in Across(view, r))
            {
                var ndc = ShadowViews.Project(vp, p);
                Assert.True(MathF.Abs(ndc.X) <= 1f && MathF.Abs(ndc.Y) <= 1f && MathF.Abs(ndc.Z) <= 1f, $"{when}: {p} falls outside its half at {ndc}");
            }
        }
    }

    [Fact]
    public void TheCachedSquaresStayWhileTheViewMovesInsideThemAndAreFittedAgainWhenItLeaves()
    {
        var cache = new ShadowCache();
        var start = new Vector3(-340f, 4f, -40f);
        Assert.Equal(ShadowCache.BothHalves, cache.Fit(Sun, ShadowViews.Chase(start, 10f), 60f, Size));
        var far = cache.FarFit;
        var point = new Vector3(-330f, 0.1f, -25f);
        // Held as projected coordinates from -1 to 1. The comparison below is exact, so even a
        // tiny change to the far matrix would fail it.
        var texel = ShadowViews.Project(far.ViewProjection, point);

        // Driving along at about 20 m/s and 60 frames a second, with the camera's small sway.
        var nearRefits = 0;
        var farRefits = 0;
        var framesBeforeFarRefit = -1;
        for (var i = 1; i <= 240; i++)
        {
            // A step is 0.066 m in x and 0.33 m in z, about 0.34 m, so 240 frames cover some 81 m,
            // enough to leave the far square.
            var at = start + new Vector3(i * 0.33f * 0.2f, 0f, i * 0.33f);
            var view = ShadowViews.Chase(at, 10f + MathF.Sin(i * 0.3f));
            var dirty = cache.Fit(Sun, view, 60f, Size);
            AssertCovers(cache, view, 60f, $"frame {i}");
            nearRefits += (dirty & ShadowCache.NearHalf) != 0 ? 1 : 0;
            if ((dirty & ShadowCache.FarHalf) != 0)
            {
                farRefits++;
                // Keeps the first refit only. If none happens it stays at -1, which the range
                // check after the loop rejects.
                framesBeforeFarRefit = framesBeforeFarRefit < 0 ? i : framesBeforeFarRefit;
            }
            else if (farRefits == 0)
            {
                // Until the far square is fitted again, a world point keeps its very texel: no crawling.
                Assert.Equal(texel, ShadowViews.Project(cache.FarFit.ViewProjection, point));
            }
        }

        Assert.InRange(framesBeforeFarRefit, 20, 240);
        // At least one refit shows that the near square follows the view; at most 60 in 240 frames
        // shows that the cache is saving work.
        Assert.InRange(nearRefits, 1, 60);
        Assert.True(farRefits < nearRefits, $"far half fitted {farRefits} times, near {nearRefits}");
    }

    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(1.5f, ShadowCache.BothHalves)]
    public void TheSunTurningRedrawsBothHalvesOnlyPastAThirdOfADegree(float degrees, int expected)
    {
        var cache = new ShadowCache();
        var view = ShadowViews.Chase(new Vector3(-340f, 4f, -40f), 35f);
        cache.Fit(Sun, view, 60f, Size);
        // The sun is slanted, so turning it about the vertical moves its direction by less than
        // the angle given: 1.5 degrees here shifts it by about 0.96, and 0.1 by about 0.06.
        var turned = Vector3.Transform(Sun, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
        Assert.Equal(expected, cache.Fit(turned, view, 60f, Size));

        // The lookups follow the direction the cached depth was drawn for.
        Assert.True(Vector3.Dot(cache.Sun, expected == 0 ? Sun : Vector3.Normalize(turned)) > 0.999999f);
    }

    [Fact]
    public void TheHalvesAgreeWhenOnlyTheNearOneIsFittedAgain()
    {
        var cache = new ShadowCache();
        cache.Fit(Sun, ShadowViews.Chase(new Vector3(-340f, 4f, -40f), 35f), 60f, Size);

        // A turn of the camera moves the near slice out of its square long before the far one.
        var dirty = cache.Fit(Sun, ShadowViews.Chase(new Vector3(-337f, 4f, -36f), 60f), 60f, Size);
        // The mask leaves the far bit out of the check, so this holds whether or not the far half
        // was fitted again too.
        Assert.Equal(ShadowCache.NearHalf, dirty & ShadowCache.NearHalf);
        using var map = new ShadowMap();
        map.UseHalves(cache.NearFit, cache.FarFit);
        // X is the scale shared by both axes, Y and Z are the offsets for x and y. Depth needs no
        // conversion, as both halves must measure it alike even when fitted for different views.
        var f = map.FarFromNear;
        foreach (var p in new[] { new Vector3(-335f, 0.1f, -30f), new Vector3(-330f, 6f, -25f), new Vector3(-338f, 1f, -34f) })
        {
            var near = ShadowViews.Project(cache.NearFit.ViewProjection, p);
            var far = ShadowViews.Project(cache.FarFit.ViewProjection, p);
            Assert.Equal(far.X, (near.X * f.X) + f.Y, 3);
            Assert.Equal(far.Y, (near.Y * f.X) + f.Z, 3);
            Assert.Equal(far.Z, near.Z, 3);
        }
    }

    [Fact]
    public void ACastersRectangleCoversEveryTexelItsBoxCanDarken()
    {
        var cache = new ShadowCache();
        cache.Fit(Sun, ShadowViews.Chase(new Vector3(-340f, 4f, -40f), 10f), 60f, Size);
        var vp = cache.NearFit.ViewProjection;
        var min = new Vector3(-338f, 0f, -33f);
        var max = min + new Vector3(2f, 1.4f, 4.5f);
        var rect = ShadowCache.RectOf(vp, min, max, Size, 0);
        Assert.True(rect.X1 > rect.X0 && rect.Y1 > rect.Y0);
        // Counts in base 3 through a 3 x 3 x 3 grid of corners, edge middles and centres. For i =
        // 14 the digits are 2, 1, 1, which halved give the point at (1, 0.5, 0.5) of the box.
        for (var i = 0; i < 27; i++)
        {
            var p = Vector3.Lerp(min, max, 0f) + ((max - min) * new Vector3(i % 3, i / 3 % 3, i / 9) * 0.5f);
            var ndc = ShadowViews.Project(vp, p);
            // Maps -1..1 to 0..Size, so 0 lands on texel 512.
            var tx = ((ndc.X * 0.5f) + 0.5f) * Size;
            var ty = ((ndc.Y * 0.5f) + 0.5f) * Size;
            Assert.InRange(tx, rect.X0, rect.X1);
            Assert.InRange(ty, rect.Y0, rect.Y1);
        }

        // The far half's rectangles sit in the right-hand half of the map; a box off the map has none.
        var far = ShadowCache.RectOf(cache.FarFit.ViewProjection, min, max, Size, Size);
        Assert.InRange(far.X0, Size, (2 * Size) - 1);
        var off = ShadowCache.RectOf(vp, min + new Vector3(500f, 0f, 0f), max + new Vector3(500f, 0f, 0f), Size, 0);
        // An empty rectangle is one whose end does not pass its start on at least one axis.
        Assert.True(off.X1 <= off.X0 || off.Y1 <= off.Y0);
    }

    [Fact]
    public void AMovingRendererJoinsTheCacheAfterItRestsAndLeavesItTheFrameItMovesOrGoes()
    {
        var resting = new RestingCasters();
        var bin = new object();
        var sign = new object();
        var mesh = new EngineMesh();
        var pose = Matrix4x4.CreateTranslation(10f, 0f, 5f);
        var dirty = 0;
        RestingCasters.Entry? binEntry = null;
        RestingCasters.Entry? signEntry = null;
        for (var f = 1; f <= RestingCasters.RestFrames + 1; f++)
        {
            binEntry = resting.Touch(bin, pose, mesh, f, ref dirty);
            signEntry = resting.Touch(sign, pose, mesh, f, ref dirty);
            // Vanished is asked after the frame's touches, so a renderer seen in this frame is not
            // counted as gone.
            Assert.Equal(0, resting.Vanished(f));
        }

        Assert.True(RestingCasters.Resting(binEntry!, RestingCasters.RestFrames + 1));
        // Add records the halves a caster was drawn into; that record decides which halves become
        // dirty when it moves or vanishes.
        resting.Add(binEntry!, ShadowCache.FarHalf);
        resting.Add(signEntry!, ShadowCache.NearHalf | ShadowCache.FarHalf);
        Assert.Equal(0, dirty);

        // The bin is hit: the half it was drawn into must be drawn again, this frame.
        var frame = RestingCasters.RestFrames + 2;
        resting.Touch(bin, Matrix4x4.CreateTranslation(10.2f, 0f, 5f), mesh, frame, ref dirty);
        resting.Touch(sign, pose, mesh, frame, ref dirty);
        Assert.Equal(ShadowCache.FarHalf, dirty);
        Assert.False(RestingCasters.Resting(binEntry!, frame));
        Assert.Equal(0, resting.Vanished(frame));

        // The sign is broken and gone: both its halves.
        Assert.Equal(ShadowCache.BothHalves, resting.Vanished(frame + 1));
        Assert.Equal(0, resting.CachedCount);
    }
}
