/*
 * Carries out EvdevRumble's device calls through libc and turns their C results into the
 * interface's terms. A descriptor from Open belongs to the caller, who passes it to Control and
 * Write and must hand it to Close.
 */
using System.Runtime.InteropServices;

namespace Stuntline.Desktop.Input;

/// <summary>The real kernel calls, through the C library.</summary>
internal sealed unsafe class LinuxEvdevPort : IEvdevPort
{
    private const string Folder = "/dev/input";
    private const int ReadWrite = 2;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    public IReadOnlyList<string> Devices()
    {
        // A missing folder counts as no devices rather than an error.
        if (!Directory.Exists(Folder))
        {
            return Array.Empty<string>();
        }

        var found = new List<(int N, string Path)>();
        foreach (var path in Directory.EnumerateFiles(Folder, "event*"))
        {
            // Names whose tail is not a number are left out.
            if (int.TryParse(Path.GetFileName(path).AsSpan("event".Length), out var n))
            {
                found.Add((n, path));
            }
        }

        // Sorting by number puts event2 before event10, which text order would not; EvdevRumble
        // counts pads of the same name in this order.
        found.Sort((a, b) => a.N.CompareTo(b.N));
        return found.ConvertAll(f => f.Path);
    }

    public int Open(string path, out string error)
    {
        var fd = open(path, ReadWrite | NonBlocking | CloseOnExec);
        // The error must be read before another call that sets it replaces it.
        error = fd < 0 ? Marshal.GetLastPInvokeErrorMessage() : string.Empty;
        return fd;
    }

    public bool Control(int fd, nuint request, Span<byte> data)
    {
        // Pinning keeps the buffer in place while the kernel reads or fills it.
        fixed (byte* p = data)
        {
            // Success can be a positive number, such as the length of a name, so only negative
            // results fail.
            return ioctl(fd, request, p) >= 0;
        }
    }

    public bool Write(int fd, ReadOnlySpan<byte> data)
    {
        fixed (byte* p = data)
        {
            // A partial write counts as failure, as does -1.
            return write(fd, p, data.Length) == data.Length;
        }
    }

    public void Close(int fd) => close(fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int ioctl(int fd, nuint request, byte* argument);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, byte* buffer, nint count);

    [DllImport("libc")]
    private static extern int close(int fd);
}
