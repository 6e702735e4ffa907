using System.Text;
using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>Prints the saved settings as key&lt;TAB&gt;type&lt;TAB&gt;value lines, one key per line.</summary>
public static class SettingsDump
{
    public static void Write(SettingsStore store, TextWriter output)
    {
        foreach (var (key, type, value) in store.Dump())
        {
            output.Write(Escape(key));
            output.Write('\t');
            output.Write(type);
            output.Write('\t');
            output.Write(Escape(value));
            output.Write('\n');
        }

        output.Flush();
    }

    /// <summary>Tabs, line breaks and backslashes are written as \t, \n, \r and \\ so every key stays on one line.</summary>
    public static string Escape(string s)
    {
        if (s.AsSpan().IndexOfAny("\t\n\r\\") < 0)
        {
            return s;
        }

        var sb = new StringBuilder(s.Length + 8);
        foreach (var c in s)
        {
            sb.Append(c switch
            {
                '\t' => "\\t",
                '\n' => "\\n",
                '\r' => "\\r",
                '\\' => "\\\\",
                _ => c.ToString(),
            });
        }

        return sb.ToString();
    }
}
