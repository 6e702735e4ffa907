using System.Globalization;
using System.Text;

namespace Stuntline.Game;

/// <summary>
/// Cleans text that crosses to other players: chat messages, nicknames and room names. Line breaks
/// and tabs become a space and other control and formatting characters are dropped, so a line
/// stays one line on every screen, and the result is capped so nobody can fill another player's
/// chat or room list.
/// </summary>
public static class ChatText
{
    /// <summary>Longest chat message, in characters.</summary>
    public const int MaxMessageLength = 120;

    /// <summary>Longest nickname shown on a tag or in a chat line.</summary>
    public const int MaxNickNameLength = 20;

    /// <summary>Longest room name in the room list.</summary>
    public const int MaxRoomNameLength = 32;

    /// <summary>A chat message fit to send or show: no control characters, at most 120 characters.</summary>
    public static string Message(string? text) => Clean(text, MaxMessageLength, keepBar: true);

    /// <summary>
    /// A nickname fit for tags and chat lines: no control characters, no "|" (the leaderboard's field
    /// separator), trimmed, at most 20 characters.
    /// </summary>
    public static string NickName(string? text) => Clean(text, MaxNickNameLength, keepBar: false).Trim();

    /// <summary>A room name fit for the room list: cleaned like a nickname, at most 32 characters.</summary>
    public static string RoomName(string? text) => Clean(text, MaxRoomNameLength, keepBar: false).Trim();

    private static string Clean(string? text, int max, bool keepBar)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (var rune in text.EnumerateRunes())
        {
            if (sb.Length + rune.Utf16SequenceLength > max)
            {
                break;
            }

            if (IsBreak(rune))
            {
                // A line break or tab between two words stays a gap between them.
                if (sb.Length > 0 && sb[^1] != ' ')
                {
                    sb.Append(' ');
                }

                continue;
            }

            if (Dropped(rune, keepBar))
            {
                continue;
            }

            sb.Append(rune.ToString());
        }

        return sb.ToString();
    }

    private static bool IsBreak(Rune rune) =>
        rune.Value is '\t' or '\n' or '\r' or '\v' or '\f' or 0x85 or 0x2028 or 0x2029;

    private static bool Dropped(Rune rune, bool keepBar)
    {
        if (!keepBar && rune.Value == '|')
        {
            return true;
        }

        var category = Rune.GetUnicodeCategory(rune);
        return category is UnicodeCategory.Control
            or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Format
            or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned;
    }
}
