/*
 * Checks that whole numbers are formatted with the current culture's separators and that repeated
 * values reuse one string.
 */
using System.Globalization;
using Xunit;

namespace Stuntline.Engine.Tests;

public class NumberTextTests
{
    [Fact]
    public void KeptStringsFollowTheCultureAndLargeValuesStillFormat()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Assert.Equal("12,345", NumberText.N0(12_345));
            // Same instance, not just equal text.
            Assert.Same(NumberText.N0(12_345), NumberText.N0(12_345));
            Assert.Equal("2,147,483,639", NumberText.N0(2_147_483_639));
            Assert.Equal("-200", NumberText.N0(-200));

            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // The string kept under the previous culture must not be returned here.
            Assert.Equal("12.345", NumberText.N0(12_345));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
