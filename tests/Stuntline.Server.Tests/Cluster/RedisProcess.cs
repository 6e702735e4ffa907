/*
 * Gives tests a real redis-server they can stop and restart. Start finds the executable, reserves
 * a folder and port, and returns only after the server has answered a PING. Port and folder are
 * fixed in the constructor, so Url stays the same across Kill and Restart, while the process field
 * is replaced by each Run and is null after Kill.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Stuntline.Server.Tests.Cluster;

/// <summary>
/// A redis-server of one test: on a free loopback port, in a temporary folder, without persistence;
/// killed by its process id. <see cref="Start"/> answers null where redis-server is not installed,
/// telling the test output that the test is skipped.
/// </summary>
public sealed class RedisProcess : IDisposable
{
    private const string Missing = "skipped: no redis-server on the PATH (apt-get install redis-server; .ci/run installs it)";

    private readonly string executable;
    private readonly string folder;
    private Process? process;

    private RedisProcess(string executable)
    {
        this.executable = executable;
        folder = Directory.CreateTempSubdirectory("stuntline-redis-").FullName;
        Port = FreePort();
    }

    public int Port { get; }

    public string Url => $"redis://127.0.0.1:{Port}";

    public static RedisProcess? Start(ITestOutputHelper output)
    {
        var exe = Find();
        if (exe is null)
        {
            output.WriteLine(Missing);
            return null;
        }

        var redis = new RedisProcess(exe);
        redis.Run();
        return redis;
    }

    /// <summary>Kills the Redis and starts a fresh one on the same port: everything it held is gone.</summary>
    public void Restart(int downMilliseconds)
    {
        Kill();
        // The pause leaves the port without a listener, so clients go through an outage of at
        // least this length.
        Thread.Sleep(downMilliseconds);
        Run();
    }

    /// <summary>
    /// Can be called repeatedly: a null or exited process skips the kill, and clearing the field
    /// lets Dispose follow an earlier Kill.
    /// </summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process?.Dispose();
        process = null;
    }

    public void Dispose()
    {
        Kill();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Run()
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With daemonize off the server stays the direct child, so the process held here is the
        // one Kill ends.
        foreach (var a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder, "--save", "", "--appendonly", "no", "--daemonize", "no" })
        {
            start.ArgumentList.Add(a);
        }

        process = Process.Start(start)!;
        // The output is read and dropped because a full pipe would block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Polls about every 20 ms; an early exit is reported at once with its code instead of
        // using up the 10 s.
        var deadline = Environment.TickCount64 + 10_000;
        while (Environment.TickCount64 < deadline)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"redis-server exited at start ({process.ExitCode})");
            }

            if (Answers())
            {
                return;
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException("redis-server did not answer within 10 s");
    }

    /// <summary>
    /// Sends an inline PING and expects "+PONG", so the first byte must be '+'; an error reply
    /// begins with '-'. A refused or broken connection counts as not ready yet, and Run tries
    /// again.
    /// </summary>
    private bool Answers()
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect(IPAddress.Loopback, Port);
            using var s = tcp.GetStream();
            s.Write("PING\r\n"u8);
            var buffer = new byte[16];
            var n = s.Read(buffer);
            return n >= 5 && buffer[0] == (byte)'+';
        }
        catch (SocketException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number must be read while listening, and the listener
        // closes on return so that redis-server can bind the port.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static string? Find()
    {
        // Directories on the PATH win over the two fixed ones; empty entries are skipped, as they
        // would give a path relative to the working directory.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Append("/usr/bin").Append("/usr/sbin"))
        {
            var p = Path.Combine(dir, "redis-server");
            if (dir.Length > 0 && File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }
}
