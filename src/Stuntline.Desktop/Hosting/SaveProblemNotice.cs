using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>
/// A strip along the top of the window while the saved settings store cannot save (a read-only or
/// full disk, a file the game cannot open): the player must know that this run's progress is not kept.
/// </summary>
public sealed class SaveProblemNotice : IDesktopModule
{
    private const int FontSize = 18;
    private const int Padding = 8;

    private string? shown;
    private string line = string.Empty;
    private int width;

    public void Draw()
    {
        var problem = SettingsStore.Current.SaveProblem;
        if (problem is null)
        {
            shown = null;
            return;
        }

        var screenWidth = Raylib.GetScreenWidth();
        if (!ReferenceEquals(problem, shown))
        {
            // Measured once per message, not per frame; cut to the window so the start stays readable.
            shown = problem;
            line = problem;
            while (line.Length > 8 && Raylib.MeasureText(line, FontSize) > screenWidth - (4 * Padding))
            {
                line = line[..^5] + "...";
            }

            width = Raylib.MeasureText(line, FontSize);
        }

        var x = Math.Max(Padding, (screenWidth - width) / 2);
        var y = Padding;
        Raylib.DrawRectangle(x - Padding, y - Padding, width + (2 * Padding), FontSize + (2 * Padding), new Raylib_cs.Color(120, 20, 20, 220));
        Raylib.DrawText(line, x, y, FontSize, Raylib_cs.Color.RayWhite);
    }
}
