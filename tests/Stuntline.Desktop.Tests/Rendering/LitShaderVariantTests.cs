using Stuntline.Desktop.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Desktop.Tests;

public sealed class LitShaderVariantTests
{
    private readonly ITestOutputHelper output;

    public LitShaderVariantTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void EveryVariantTheRendererCanAskForCompilesAndKeepsItsMatrices()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: needs a display (run the tests under xvfb-run)");
            return;
        }

        // The plain variant combines only with reflection, emission and the older varyings; the full one with everything.
        const int plainBits = ShaderBits.Plain | ShaderBits.Reflect | ShaderBits.Emission | ShaderBits.LegacyVaryings;
        using var preview = new RenderPreview(320, 180, "lit shader variants");
        var compiled = 0;
        for (var key = 0; key < ShaderBits.Count; key++)
        {
            var plain = (key & ShaderBits.Plain) != 0;
            if (!ShaderBits.Meaningful(key) || (plain && (key & ~plainBits) != 0))
            {
                continue;
            }

            using var s = LitShader.For(key);
            Assert.True(s.Mvp >= 0, $"variant {key} ({ShaderBits.Defines(key).Replace('\n', ' ')}) lost mvp");
            Assert.True(s.Model >= 0, $"variant {key} lost matModel");

            // Shadowed variants read the sun's matrix, in the vertex or in the fragment shader.
            Assert.Equal(!plain && (key & ShaderBits.Shadows) != 0, s.LightVp >= 0);
            compiled++;
        }

        Assert.Equal(56, compiled);
    }
}
