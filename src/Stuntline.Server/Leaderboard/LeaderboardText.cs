using System.Globalization;
using System.Text;

namespace Stuntline.Server.Leaderboard;

/// <summary>The board's wire text: cleaning what clients send and writing the line-and-"|" answer.</summary>
public static class LeaderboardText
{
    public const int MaxNameLength = 32;
    public const int MaxTextLength = 16;
    public const int MaxScore = 999;

    /// <summary>The date text each line ends with.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>One path segment as the client meant it: "+" is a space, percent escapes decoded.</summary>
    public static string DecodeSegment(string segment) => Uri.UnescapeDataString(segment.Replace('+', ' '));

    /// <summary>
    /// A name as it is stored: without "/", "|" or control characters (they would break the answer's
    /// lines and fields), trimmed and cut to 32 characters without splitting a surrogate pair.
    /// </summary>
    public static string CleanName(string name)
    {
        var s = StripSeparators(name).Trim();
        if (s.Length <= MaxNameLength)
        {
            return s;
        }

        var cut = char.IsHighSurrogate(s[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
        return s[..cut].TrimEnd();
    }

    /// <summary>A short text without "|" or control characters.</summary>
    public static string CleanText(string text) => StripSeparators(text);

    /// <summary>A whole number written plainly, or null.</summary>
    public static int? ParseInt(string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>The board as answer text: one line per entry, fields name|score|seconds|text|date.</summary>
    public static string Format(IReadOnlyList<LeaderboardEntry> entries)
    {
        var sb = new StringBuilder(entries.Count * 48);
        foreach (var e in entries)
        {
            AppendLine(sb, e);
        }

        return sb.ToString();
    }

    public static void AppendLine(StringBuilder sb, LeaderboardEntry e)
    {
        sb.Append(e.Name).Append('|')
          .Append(e.Score.ToString(CultureInfo.InvariantCulture)).Append('|')
          .Append(e.Seconds.ToString(CultureInfo.InvariantCulture)).Append('|')
          .Append(e.Text).Append('|')
          .Append(e.Posted.ToString(DateFormat, CultureInfo.InvariantCulture)).Append('\n');
    }

    private static string StripSeparators(string s)
    {
        var clean = true;
        foreach (var c in s)
        {
            if (c is '/' or '|' || char.IsControl(c))
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return s;
        }

        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (c is not ('/' or '|') && !char.IsControl(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}
