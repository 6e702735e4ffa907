using System.Globalization;
using System.Text;
using Stuntline.Server.Rooms;

namespace Stuntline.Server.Cluster;

/// <summary>
/// Room listings as the cluster's directory stores and broadcasts them: fields split by the unit
/// separator, listings by the record separator. Reading checks every field, since any process that
/// can reach the Redis can write there.
/// </summary>
public static class RoomListingCodec
{
    public const char FieldSeparator = '\u001f';
    public const char RecordSeparator = '\u001e';
    public const char GroupSeparator = '\u001d';

    public static string Encode(RoomListing l)
    {
        var b = new StringBuilder(l.Name.Length + l.Scene.Length + 16);
        Append(b, l);
        return b.ToString();
    }

    public static void Append(StringBuilder b, RoomListing l)
    {
        b.Append(Clean(l.Name)).Append(FieldSeparator)
            .Append(l.Open ? '1' : '0').Append(FieldSeparator)
            .Append(l.Visible ? '1' : '0').Append(FieldSeparator)
            .Append(l.Players.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator)
            .Append(l.MaxPlayers.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator)
            .Append(l.Removed ? '1' : '0').Append(FieldSeparator)
            .Append(Clean(l.Scene));
    }

    /// <summary>The listing in <paramref name="text"/>, or null when it does not parse.</summary>
    public static RoomListing? Decode(string text)
    {
        var f = text.Split(FieldSeparator);
        if (f.Length != 7 || f[0].Length == 0 || f[0].Length > 64
            || !Flag(f[1], out var open) || !Flag(f[2], out var visible) || !Flag(f[5], out var removed)
            || !Small(f[3], out var players) || !Small(f[4], out var max) || f[6].Length > 64)
        {
            return null;
        }

        return new RoomListing(f[0], open, visible, players, max, f[6], removed);
    }

    private static bool Flag(string s, out bool value)
    {
        value = s == "1";
        return s is "0" or "1";
    }

    private static bool Small(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= 255;

    private static string Clean(string s) =>
        s.AsSpan().IndexOfAny(FieldSeparator, RecordSeparator, GroupSeparator) < 0
            ? s
            : s.Replace(FieldSeparator, ' ').Replace(RecordSeparator, ' ').Replace(GroupSeparator, ' ');
}
