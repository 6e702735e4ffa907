using System.Globalization;
using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>Frame statistics in the corner of the window: scene, frame count, frame rate and cost.</summary>
public sealed class FrameStatsOverlay : IDesktopModule
{
    private readonly char[] line = new char[160];
    private DesktopContext? context;
    private float smoothedMs;
    private string sceneName = string.Empty;
    private string sceneLine = string.Empty;

    private bool visible;

    public void Init(DesktopContext desktop)
    {
        context = desktop;
        visible = desktop.Options.Stats;
    }

    public void Draw()
    {
        if (context is null)
        {
            return;
        }

        // A developer overlay: hidden unless asked for, so it never covers the game's own interface.
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            visible = !visible;
        }

        if (!visible)
        {
            return;
        }

        var ms = context.LastFrameSeconds * 1000f;
        smoothedMs = smoothedMs <= 0f ? ms : smoothedMs + ((ms - smoothedMs) * 0.05f);

        // The scene line changes only when the scene does; the numbers are formatted without garbage.
        var scene = SceneManager.GetActiveScene().name;
        if (!ReferenceEquals(scene, sceneName))
        {
            sceneName = scene;
            sceneLine = "Stuntline  |  scene " + scene;
        }

        // Below the row of buttons every screen keeps along its top edge (the interface is laid out on 720 lines).
        var top = Raylib.GetScreenHeight() * 84 / 720;
        var y = top + 4;
        Raylib.DrawRectangle(6, top, 360, 62, new Raylib_cs.Color(0, 0, 0, 140));
        Raylib.DrawText(sceneLine, 12, y, 20, Raylib_cs.Color.RayWhite);
        y += 24;
        var n = Format(line, "frame ", Time.frameCount, "   fps ", smoothedMs > 0f ? (int)MathF.Round(1000f / smoothedMs) : 0, "   ms ", smoothedMs);
        DrawChars(n, 12, y);
    }

    private static int Format(char[] buffer, string a, int x, string b, int y, string c, float z)
    {
        var n = 0;
        a.CopyTo(buffer.AsSpan(n));
        n += a.Length;
        x.TryFormat(buffer.AsSpan(n), out var w, default, CultureInfo.InvariantCulture);
        n += w;
        b.CopyTo(buffer.AsSpan(n));
        n += b.Length;
        y.TryFormat(buffer.AsSpan(n), out w, default, CultureInfo.InvariantCulture);
        n += w;
        c.CopyTo(buffer.AsSpan(n));
        n += c.Length;
        z.TryFormat(buffer.AsSpan(n), out w, "0.00", CultureInfo.InvariantCulture);
        return n + w;
    }

    private unsafe void DrawChars(int count, int x, int y)
    {
        // Raylib wants a zero-terminated byte string; the line is plain ASCII.
        var bytes = stackalloc sbyte[count + 1];
        for (var i = 0; i < count; i++)
        {
            bytes[i] = (sbyte)line[i];
        }

        bytes[count] = 0;
        Raylib.DrawText(bytes, x, y, 20, Raylib_cs.Color.RayWhite);
    }
}
