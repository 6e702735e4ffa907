/*
 * Checks that a logged exception takes one line on the console and keeps its trace in the file,
 * and that control characters in outside text are replaced.
 */
using Xunit;

namespace Stuntline.Engine.Tests;

public sealed class LogTests
{
    [Fact]
    public void AnExceptionIsOneConsoleLineWhileTheFileKeepsItsTrace()
    {
        var file = Path.Combine(Path.GetTempPath(), "stuntline-log-" + Guid.NewGuid().ToString("N") + ".log");
        var console = new StringWriter();
        var previous = Console.Error;
        // The console's error stream is shared by the whole process, so it is captured here and
        // put back in the finally block.
        Console.SetError(console);
        try
        {
            Log.OpenFile(file);
            try
            {
                // Really thrown, because an exception that was only constructed has no stack trace
                // to write.
                throw new InvalidOperationException("the wheel fell off");
            }
            catch (InvalidOperationException e)
            {
                Log.Exception(e, "driving failed");
            }

            Log.CloseFile();
        }
        finally
        {
            Console.SetError(previous);
            Log.CloseFile();
        }

        var line = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("driving failed: InvalidOperationException: the wheel fell off (the trace is in", line, StringComparison.Ordinal);
        // Read only after the log has closed the file.
        var text = File.ReadAllText(file);
        File.Delete(file);
        Assert.Contains("   at ", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each unwanted character becomes one question mark, so a carriage return and line feed give
    /// two. The last case is a mark that reverses text direction.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("red \u001b[31m alert\r\nforged line", "red ?[31m alert??forged line")]
    [InlineData("\u202Egnp.exe", "?gnp.exe")]
    public void OutsideTextIsMadePrintable(string text, string expected) => Assert.Equal(expected, Log.Printable(text));
}
