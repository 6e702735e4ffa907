using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop.Input;

/// <summary>
/// Counts mouse-button presses as the window system delivers them, so a click whose press and release
/// both fall between two frames still reaches the game. Raylib keeps only the button's state at the
/// last poll and no queue of presses; on Linux its window library's button callback is found in the
/// library's symbol table, and ours is put in front of raylib's own, which it then calls unchanged.
/// Elsewhere, or when the symbol is not there, nothing is installed and the state alone is read.
/// </summary>
internal static unsafe class MouseClickLatch
{
    private const int Buttons = 8;
    private const int Press = 1;

    private static readonly int[] Presses = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static IntPtr setter;
    private static IntPtr window;
    private static bool tried;

    /// <summary>True once our callback is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in place on the open window (again only for a new window).</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || !Raylib.IsWindowReady())
        {
            return;
        }

        if (!tried)
        {
            tried = true;
            try
            {
                setter = FindSetter();
                if (setter == IntPtr.Zero)
                {
                    Log.Info("quick mouse clicks: the window library's button callback was not found; clicks are read once a frame");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or OverflowException)
            {
                Log.Info($"quick mouse clicks: {e.Message}; clicks are read once a frame");
            }
        }

        var handle = (IntPtr)Raylib.GetWindowHandle();
        if (setter == IntPtr.Zero || handle == IntPtr.Zero || handle == window)
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setter;
        // Raylib gives every window the same callback of its own; the first one returned is kept.
        var before = set(handle, &OnButton);
        if (previous == null)
        {
            previous = before;
        }

        window = handle;
        Installed = true;
        Array.Clear(Presses);
    }

    /// <summary>Forgets presses not yet taken (the window lost the focus).</summary>
    public static void Clear() => Array.Clear(Presses);

    /// <summary>True when the button (raylib's numbering: 0 left, 1 right, 2 middle) was pressed since the last call.</summary>
    public static bool TakePress(int button)
    {
        if ((uint)button >= Buttons || Presses[button] == 0)
        {
            return false;
        }

        Presses[button] = 0;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == Press && (uint)button < Buttons)
        {
            Presses[button]++;
        }

        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }

    // The setter's address: the loaded library's base plus the symbol's value, checked against an exported
    // function found both ways so a library built differently is refused rather than called blindly.
    private static IntPtr FindSetter()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported)
            || dladdr(exported, out var info) == 0 || info.FileName == IntPtr.Zero)
        {
            return IntPtr.Zero;
        }

        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (string.IsNullOrEmpty(path))
        {
            return IntPtr.Zero;
        }

        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetMouseButtonCallback");
        if (symbols[0] == 0 || symbols[1] == 0 || info.Base + (nint)symbols[0] != exported)
        {
            return IntPtr.Zero;
        }

        return info.Base + (nint)symbols[1];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
