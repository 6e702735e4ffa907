/*
 * Publishes the desktop project into a temporary folder, then starts the resulting executable with
 * an empty environment and checks its exit code and log. Both steps go through Run, which captures
 * the output and enforces a time limit. RepositoryRoot locates the sources from the test's own
 * folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// The installable game: a self-contained publish must run where no .NET is installed. It builds into a folder
/// of its own (sources only read), so it cannot disturb the builds of the tests around it.
/// </summary>
public sealed class PublishedFolderTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-publish-" + Guid.NewGuid().ToString("N"));

    public PublishedFolderTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    [Trait("Category", "Slow")]
    public void ASelfContainedLinuxPublishRunsHeadlessWithNothingButWhatItCarries()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
        {
            return; // the folder under test is the linux-x64 one
        }

        var output = Path.Combine(folder, "stuntline-linux-x64");
        // Output and intermediate files both go under the temporary folder, and -nodeReuse:false
        // keeps MSBuild worker processes from outliving the build. The environment is kept here
        // because dotnet is found through PATH.
        var publish = Run("dotnet", new[]
        {
            "publish", Path.Combine(RepositoryRoot(), "src", "Stuntline.Desktop"), "-c", "Release", "-r", "linux-x64", "--self-contained",
            "-o", output, "--artifacts-path", Path.Combine(folder, "build"), "-nologo", "-nodeReuse:false",
        }, cleanEnvironment: false, TimeSpan.FromMinutes(8));
        Assert.True(publish.ExitCode == 0, "dotnet publish failed:\n" + publish.Out + publish.Err);
        // libcoreclr.so is the .NET runtime itself, so its presence shows that the publish carries
        // its own.
        Assert.True(File.Exists(Path.Combine(output, "libcoreclr.so")), "the runtime is not in the folder");

        // env -i: no PATH, no DOTNET_ROOT, no HOME; the apphost can only find the runtime beside it.
        var data = Path.Combine(folder, "data");
        var game = Run("/usr/bin/env", new[] { "-i", Path.Combine(output, "Stuntline.Desktop"), "--headless", "--frames", "60", "--data-dir", data }, cleanEnvironment: true, TimeSpan.FromMinutes(2));
        Assert.True(game.ExitCode == 0, $"the published game exited with {game.ExitCode}:\n{game.Out}{game.Err}");
        var log = File.ReadAllText(Path.Combine(data, "Stuntline.log"));
        Assert.Contains("first frame of", log, StringComparison.Ordinal);
        Assert.Contains("Stuntline closed", log, StringComparison.Ordinal);
    }

    private sealed record Result(int ExitCode, string Out, string Err);

    private static Result Run(string file, IEnumerable<string> args, bool cleanEnvironment, TimeSpan limit)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (cleanEnvironment)
        {
            // The collection starts as a copy of this process's variables, so it must be cleared
            // to pass on nothing.
            start.Environment.Clear();
        }

        using var p = Process.Start(start)!;
        // Both streams are read in the background, so neither pipe can fill up and stall the
        // child, and the time limit below starts at once.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // The whole tree is killed because a publish starts processes of its own, which could
            // go on using the folder that Dispose deletes.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not finish within {limit.TotalMinutes} minutes");
        }

        return new Result(p.ExitCode, output.Result, err.Result);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the one with the solution file; running past the
        // root leaves null and fails the assertion.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Stuntline.sln")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        return dir!.FullName;
    }
}
