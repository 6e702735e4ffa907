using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Stuntline.Server;

namespace Stuntline.Bench;

/// <summary>
/// A process the cluster benchmarks start and kill by its id: a redis-server on a free port in a
/// temporary folder, or a room server (this build's Stuntline.Server) on free ports.
/// </summary>
internal sealed partial class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly string? folder;

    private ChildProcess(Process process, int port, string? folder)
    {
        this.process = process;
        Port = port;
        this.folder = folder;
    }

    /// <summary>
    /// The scheduling priority (nice value) every process started from now on gets: 0, or below it
    /// (as root) so that the benchmark's processes are not starved by other work on a shared machine.
    /// </summary>
    public static int Nice { get; set; }

    /// <summary>The redis port, or the room server's UDP port.</summary>
    public int Port { get; }

    public string RedisUrl => $"redis://127.0.0.1:{Port}";

    /// <summary>CPU seconds the process has used (user and system).</summary>
    public double CpuSeconds() => RoomsBench.ThreadCpuSeconds("/proc/" + process.Id.ToString(CultureInfo.InvariantCulture));

    /// <summary>Seconds this process's threads have run and waited on a run queue for a core, summed (zero where /proc has no schedstat).</summary>
    public (double Run, double Wait) SchedSeconds() => SchedSeconds(process.Id);

    /// <summary>Seconds the threads of process <paramref name="pid"/> have run and waited on a run queue, summed.</summary>
    public static (double Run, double Wait) SchedSeconds(int pid)
    {
        double run = 0, wait = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/task"))
            {
                try
                {
                    var f = File.ReadAllText(task + "/schedstat").Split(' ');
                    run += long.Parse(f[0], CultureInfo.InvariantCulture) / 1e9;
                    wait += long.Parse(f[1], CultureInfo.InvariantCulture) / 1e9;
                }
                catch (IOException)
                {
                    // The thread ended meanwhile.
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return (run, wait);
    }

    /// <summary>A redis-server, or null with a message when none is installed.</summary>
    public static ChildProcess? Redis(bool durable = false, string? cores = null)
    {
        var exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (exe is null)
        {
            Console.WriteLine("redis-server is not installed (apt-get install redis-server)");
            return null;
        }

        var folder = Directory.CreateTempSubdirectory("stuntline-bench-redis-").FullName;
        int port;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }

        // Durable as the README advises for a board: the append-only file synced every second.
        string[] persistence = durable ? ["--appendonly", "yes", "--appendfsync", "everysec"] : ["--appendonly", "no"];
        var p = Start(exe, cores, ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder, "--save", "", .. persistence, "--daemonize", "no"], null);
        var deadline = Environment.TickCount64 + 10_000;
        while (Environment.TickCount64 < deadline)
        {
            try
            {
                using var tcp = new TcpClient();
                tcp.Connect(IPAddress.Loopback, port);
                return new ChildProcess(p, port, folder);
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        p.Kill();
        throw new TimeoutException("redis-server did not answer");
    }

    /// <summary>A room server process with the given --set options; waits until it listens.</summary>
    public static ChildProcess Server(params string[] sets) => Server(null, sets);

    /// <summary>A room server process confined to <paramref name="cores"/> (a taskset list; null: anywhere).</summary>
    public static ChildProcess Server(string? cores, params string[] sets)
    {
        var folder = Directory.CreateTempSubdirectory("stuntline-bench-server-").FullName;
        var args = new List<string> { typeof(ServerHost).Assembly.Location, "--set", "UdpPort=0", "--set", "HttpPort=0", "--set", "DataFolder=" + folder };
        foreach (var s in sets)
        {
            args.Add("--set");
            args.Add(s);
        }

        var ready = new TaskCompletionSource<int>();
        var warned = false;
        var p = Start("dotnet", cores, args, line =>
        {
            if (UdpPort().Match(line) is { Success: true } m)
            {
                ready.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            else if (line.StartsWith("warn:", StringComparison.Ordinal) || line.StartsWith("fail:", StringComparison.Ordinal))
            {
                // The message follows on the next line of the console log.
                warned = true;
            }
            else if (warned)
            {
                warned = false;
                Console.WriteLine("  server: " + line.Trim());
            }
        });
        if (!ready.Task.Wait(30_000))
        {
            p.Kill();
            throw new TimeoutException("the room server process did not start");
        }

        return new ChildProcess(p, ready.Task.Result, folder);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process.Dispose();
        if (folder is not null)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Starts a process, through <c>taskset</c> when it is confined to some cores: taskset sets the
    /// affinity and then becomes the program (as nice does with the priority), so the process id stays
    /// the program's and every thread the program starts inherits the cores.
    /// </summary>
    internal static Process Start(string exe, string? cores, IEnumerable<string> args, Action<string>? onLine, bool input = false, string label = "server")
    {
        var start = new ProcessStartInfo(Nice != 0 ? "nice" : cores is null ? exe : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input, UseShellExecute = false };
        if (Nice != 0)
        {
            start.ArgumentList.Add("-n");
            start.ArgumentList.Add(Nice.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add(cores is null ? exe : "taskset");
        }

        if (cores is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cores);
            start.ArgumentList.Add(exe);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                onLine?.Invoke(line);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line && onLine is not null)
            {
                Console.WriteLine($"  {label}: {line}");
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [GeneratedRegex(@"rooms on udp [^ ]+:(\d+),")]
    private static partial Regex UdpPort();
}
