/*
 * Checks that a settings store survives the death of the process writing to it. The test starts a
 * helper program that writes numbered keys and prints each number, kills it in mid-stream, and
 * takes the last number printed as the last write known to have returned. It then opens the same
 * file in this process and looks for every key up to that number.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Stuntline.Engine.Tests;

public sealed class StoreCrashTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-crash-" + Guid.NewGuid().ToString("N"));

    public StoreCrashTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Pooled connections can keep the file open, which would make the delete fail on some
        // systems.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(400)]
    public void AKilledWriterLeavesAStoreHoldingEveryWriteThatReturned(int killAfter)
    {
        var path = Path.Combine(folder, SqliteSettingsStore.FileName);
        var writer = Path.Combine(AppContext.BaseDirectory, "Stuntline.StoreWriter.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);

        var confirmed = -1;
        using (var child = Process.Start(start)!)
        {
            try
            {
                // Kill it while writes are still streaming: it never gets to close the store.
                while (confirmed < killAfter)
                {
                    var line = child.StandardOutput.ReadLine();
                    // A null line means that the output ended before enough writes were confirmed,
                    // so the helper's error text is shown as the reason.
                    if (line is null)
                    {
                        Assert.Fail("the writer stopped early: " + child.StandardError.ReadToEnd());
                    }

                    confirmed = int.Parse(line, CultureInfo.InvariantCulture);
                }
            }
            finally
            {
                // Being in the finally block, this also stops the helper when a check above fails.
                // The wait is needed before ExitCode can be read.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            // Numbers printed before the kill are still in the pipe.
            string? rest;
            while ((rest = child.StandardOutput.ReadLine()) is not null)
            {
                // The kill may cut the last line short. What is left either does not parse or
                // gives a smaller number, such as 12 from 123, and that one was confirmed too.
                if (int.TryParse(rest, CultureInfo.InvariantCulture, out var n))
                {
                    confirmed = n;
                }
            }

            // A zero code would mean that the helper finished normally and no crash was tested.
            Assert.NotEqual(0, child.ExitCode);
        }

        Log.ConsoleEnabled = false;
        try
        {
            using var store = SqliteSettingsStore.Open(path);
            Assert.Null(store.MovedAsidePath);
            // "Last" may be ahead of the confirmed number, because a write can reach the file just
            // before the kill and never be printed.
            Assert.True(store.GetInt("Last", -1) >= confirmed);
            for (var i = 0; i <= confirmed; i++)
            {
                // Even numbers hold ints and odd ones text: Key4 is 4, Key5 is "value 5".
                if (i % 2 == 0)
                {
                    Assert.Equal(i, store.GetInt("Key" + i, -1));
                }
                else
                {
                    Assert.Equal("value " + i, store.GetString("Key" + i, "missing"));
                }
            }
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
    }
}
