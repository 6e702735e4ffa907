using System.Diagnostics;

namespace Stuntline.Tests;

/// <summary>
/// Real file-system faults for tests: a tiny tmpfs that can be filled to its last block, and running a
/// child process as an unprivileged user (root may write a read-only file, so read-only tests need one).
/// Each says why it is not available so a test can skip with that message.
/// </summary>
internal static class HostileDisk
{
    private const string Unprivileged = "nobody";

    /// <summary>True when this process runs as root.</summary>
    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>Mounts a tmpfs of the given size at a new folder; null (with the reason) when the machine does not allow it.</summary>
    public static SmallDisk? Mount(int kilobytes, out string whyNot)
    {
        whyNot = string.Empty;
        if (!IsRoot)
        {
            whyNot = "mounting a small tmpfs needs root";
            return null;
        }

        var folder = Path.Combine(Path.GetTempPath(), "stuntline-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", folder);
        if (code != 0)
        {
            Directory.Delete(folder);
            whyNot = "this machine does not allow a tmpfs mount: " + output.Trim();
            return null;
        }

        return new SmallDisk(folder);
    }

    private static readonly Lazy<string?> UnprivilegedProblem = new(FindUnprivilegedProblem);

    /// <summary>Why a child cannot run as an unprivileged user here, or null when it can.</summary>
    public static string? WhyNoUnprivilegedUser() => UnprivilegedProblem.Value;

    private static string? FindUnprivilegedProblem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "read-only tests use Linux users";
        }

        if (!IsRoot)
        {
            return null;
        }

        if (!File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser"))
        {
            return "runuser (util-linux) is not installed";
        }

        // The checkout or the SDK may sit where only root can reach (under /root, say).
        var probe = Path.Combine(AppContext.BaseDirectory, "xunit.core.dll");
        var (code, output) = Run("runuser", "-u", Unprivileged, "--", "sh", "-c", "test -r \"$1\" && dotnet --list-runtimes", "sh", probe);
        return code == 0
            ? null
            : $"the user '{Unprivileged}' cannot run dotnet or read the test binaries in {AppContext.BaseDirectory} ({output.Trim()})";
    }

    /// <summary>
    /// Starts `dotnet ARGS` as the unprivileged user when this process is root, or as this user
    /// otherwise (then it is unprivileged already).
    /// </summary>
    public static ProcessStartInfo DotnetAsUnprivileged(IEnumerable<string> args)
    {
        ProcessStartInfo start;
        if (IsRoot)
        {
            start = new ProcessStartInfo("runuser");
            foreach (var a in new[] { "-u", Unprivileged, "--", "env", "HOME=" + Path.GetTempPath(), "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start = new ProcessStartInfo("dotnet");
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment.Remove("STUNTLINE_DATA_DIR");
        return start;
    }

    /// <summary>Gives a path to the unprivileged user (a no-op when not root).</summary>
    public static void GiveAway(string path)
    {
        if (IsRoot)
        {
            Run("chown", Unprivileged, path);
        }
    }

    /// <summary>Runs a command and returns its exit code and its output (both streams).</summary>
    public static (int Code, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>A mounted tmpfs; disposing unmounts it and removes the folder.</summary>
    internal sealed class SmallDisk : IDisposable
    {
        private readonly string filler;

        public SmallDisk(string folder)
        {
            Folder = folder;
            filler = Path.Combine(folder, "filler");
        }

        public string Folder { get; }

        /// <summary>Writes a filler file until the disk refuses the next kilobyte.</summary>
        public void Fill()
        {
            var block = new byte[1024];
            using var f = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            try
            {
                while (true)
                {
                    f.Write(block);
                }
            }
            catch (IOException)
            {
                // Full: what fits is written, the rest refused.
            }

            // Take the last bytes too, so not even a small page fits.
            try
            {
                for (var i = 0; i < 1024; i++)
                {
                    f.Write(block, 0, 1);
                }
            }
            catch (IOException)
            {
            }
        }

        /// <summary>Gives the space back.</summary>
        public void Free() => File.Delete(filler);

        public void Dispose()
        {
            Run("umount", "-l", Folder);
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
