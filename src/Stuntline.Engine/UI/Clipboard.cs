namespace Stuntline.Engine.UI;

/// <summary>The system clipboard, as the host gives it (empty when headless).</summary>
public static class Clipboard
{
    public static Func<string?> Reader { get; set; } = static () => null;

    public static string? Get() => Reader();
}
