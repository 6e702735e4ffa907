using System.Runtime.InteropServices;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// glFlush, which raylib does not expose. On a software GL the rasterizer threads only start on what has
/// been flushed to them; flushing at chosen points lets them shade the first half of a picture while the
/// main thread is still issuing the second. Where the GL library cannot be found it does nothing, and the
/// driver flushes on its own at the next change of frame buffer.
/// </summary>
internal static unsafe class GlSync
{
    private static delegate* unmanaged<void> flush;
    private static bool loaded;

    /// <summary>True when glFlush was found.</summary>
    public static bool Available
    {
        get
        {
            Load();
            return flush != null;
        }
    }

    /// <summary>Hands everything issued so far to the rasterizer without waiting for it.</summary>
    public static void Flush()
    {
        Load();
        if (flush != null)
        {
            flush();
        }
    }

    private static void Load()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        foreach (var name in LibraryNames())
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
            {
                flush = (delegate* unmanaged<void>)f;
                return;
            }
        }
    }

    private static string[] LibraryNames()
    {
        if (OperatingSystem.IsWindows())
        {
            return new[] { "opengl32.dll" };
        }

        if (OperatingSystem.IsMacOS())
        {
            return new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" };
        }

        return new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
    }
}
