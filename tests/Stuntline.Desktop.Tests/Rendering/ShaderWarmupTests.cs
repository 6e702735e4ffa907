/*
 * Checks which materials SceneRenderer.ShaderKindOf puts in the same kind, since materials of one
 * kind share a warm-up. Each test builds MaterialState values directly, alters one aspect at a
 * time and compares the resulting kinds, so no window or drawing is involved.
 */
using System.Numerics;
using Stuntline.Desktop.Rendering;
using Xunit;
using EngineTexture = Stuntline.Engine.Texture2D;

namespace Stuntline.Desktop.Tests;

public sealed class ShaderWarmupTests
{
    private static readonly EngineTexture Tiled = new(64, 64);
    private static readonly EngineTexture OtherTiled = new(128, 32);
    private static readonly EngineTexture Clamped = new(64, 64) { Repeat = false };
    /// <summary>
    /// Only the width, 100, is not a power of two; one such side must be enough to change the kind.
    /// </summary>
    private static readonly EngineTexture Odd = new(100, 64);

    /// <summary>
    /// Returns a new state on each call, so a change applied to one leaves the baseline untouched.
    /// </summary>
    private static MaterialState Plain() => new() { MainTex = Tiled, Color = Vector4.One, Cull = 2 };

    // One material stands in for another only where the software GL builds the same code for both:
    // a stand-in that differs leaves a shader to be built in the middle of the drive.
    private static readonly Dictionary<string, Action<MaterialState>> Changes = new()
    {
        ["another colour, gloss and culling"] = m => { m.Color = new Vector4(1f, 0f, 0f, 1f); m.SpecPower = 40f; m.Cull = 0; },
        ["another power-of-two texture"] = m => m.MainTex = OtherTiled,
        ["a clamped texture"] = m => m.MainTex = Clamped,
        ["a texture of other than power-of-two sides"] = m => m.MainTex = Odd,
        ["no texture"] = m => m.MainTex = null,
        ["see-through"] = m => m.Transparent = true,
        ["an emission map"] = m => { m.Emission = Tiled; m.Variant = ShaderBits.Emission; },
        ["a reflection"] = m => { m.CubeIntensity = 0.5f; m.Variant = ShaderBits.Reflect; },
    };

    /// <summary>
    /// The strings are keys into Changes; a name missing there throws instead of passing unnoticed.
    /// </summary>
    [Theory]
    [InlineData("another colour, gloss and culling", true)]
    [InlineData("another power-of-two texture", true)]
    [InlineData("a clamped texture", false)]
    [InlineData("a texture of other than power-of-two sides", false)]
    [InlineData("no texture", false)]
    [InlineData("see-through", false)]
    [InlineData("an emission map", false)]
    [InlineData("a reflection", false)]
    public void MaterialsShareAWarmUpOnlyWhereTheirShadersMatch(string change, bool shared)
    {
        var other = Plain();
        Changes[change](other);
        Assert.Equal(shared, SceneRenderer.ShaderKindOf(Plain()) == SceneRenderer.ShaderKindOf(other));
    }

    [Fact]
    public void CarPaintsDifferByTheMapsTheyBind()
    {
        // The four paints below differ from this base only in their maps and the intensities that
        // go with them.
        MaterialState Car() => new() { MainTex = Tiled, Car = true, Variant = ShaderBits.Car };
        var clean = Car();
        var dirty = Car();
        dirty.DirtIntensity = 0.5f;
        dirty.DirtTex = Tiled;
        dirty.DirtMap = Tiled;
        // Has the same two dirt textures as the dirty paint but leaves DirtIntensity at its
        // default, which separates having a map from binding it.
        var dirtOff = Car();
        dirtOff.DirtTex = Tiled;
        dirtOff.DirtMap = Tiled;
        var damaged = Car();
        damaged.DamageIntensity = 1f;
        damaged.DamageTex = Tiled;
        var flaked = Car();
        // The flake texture is set without any intensity beside it, and must make a difference by
        // itself.
        flaked.Flakes = Tiled;

        var kinds = new[] { clean, dirty, damaged, flaked }.Select(SceneRenderer.ShaderKindOf).ToArray();
        // As many distinct kinds as paints means that no two of the four share one, which covers
        // all six pairs at once.
        Assert.Equal(kinds.Length, kinds.Distinct().Count());

        // Dirt textures that are never bound (no dirt) change nothing.
        Assert.Equal(SceneRenderer.ShaderKindOf(clean), SceneRenderer.ShaderKindOf(dirtOff));
    }
}
