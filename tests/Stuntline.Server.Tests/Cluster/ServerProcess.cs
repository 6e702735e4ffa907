using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Stuntline.Server.Tests.Cluster;

/// <summary>
/// A room server of one test as a real process of this build (Stuntline.Server) on free ports, in
/// a temporary data folder, joined to the given Redis; killed by its process id when disposed.
/// What it writes goes to the test output.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    private ServerProcess(Process process, string folder, int udpPort, int httpPort)
    {
        this.process = process;
        this.folder = folder;
        UdpPort = udpPort;
        HttpPort = httpPort;
    }

    public int UdpPort { get; }

    public int HttpPort { get; }

    /// <summary>Starts several at once (a server process takes a second or more to start) and waits for all of them.</summary>
    public static ServerProcess[] StartMany(int count, string redisUrl, ITestOutputHelper output, params string[] sets)
    {
        var starting = Enumerable.Range(0, count).Select(_ => Task.Run(() => Start(redisUrl, output, sets))).ToArray();
        try
        {
            Task.WaitAll(starting);
        }
        catch (AggregateException)
        {
            foreach (var t in starting.Where(t => t.IsCompletedSuccessfully))
            {
                t.Result.Dispose();
            }

            throw;
        }

        return [.. starting.Select(t => t.Result)];
    }

    public static ServerProcess Start(string redisUrl, ITestOutputHelper output, params string[] sets)
    {
        var folder = Directory.CreateTempSubdirectory("stuntline-cluster-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ServerHost).Assembly.Location);
        foreach (var s in new[] { "Directory=" + redisUrl, "UdpPort=0", "HttpPort=0", "DataFolder=" + folder, "MaxConnectionsPerAddress=64" }.Concat(sets))
        {
            start.ArgumentList.Add("--set");
            start.ArgumentList.Add(s);
        }

        var process = Process.Start(start)!;
        var ready = new TaskCompletionSource<(int Udp, int Http)>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }

            if (Ports().Match(line) is { Success: true } m)
            {
                ready.TrySetResult((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
            }

            Write(output, "server: " + line);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                Write(output, "server: " + line);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // A server process starting on a busy machine takes a while.
        if (!ready.Task.Wait(30_000))
        {
            process.Kill();
            process.Dispose();
            Directory.Delete(folder, recursive: true);
            throw new TimeoutException("the server process did not start within 30 s");
        }

        return new ServerProcess(process, folder, ready.Task.Result.Udp, ready.Task.Result.Http);
    }

    /// <summary>SIGKILL: no goodbye to its clients or to the Redis.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Write(ITestOutputHelper output, string line)
    {
        try
        {
            output.WriteLine(line);
        }
        catch (InvalidOperationException)
        {
            // The test is over; the process is on its way out.
        }
    }

    [GeneratedRegex(@"rooms on udp [^ ]+:(\d+), http on [^ ]+:(\d+),")]
    private static partial Regex Ports();
}
