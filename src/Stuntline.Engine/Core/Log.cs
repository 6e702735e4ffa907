using System.Globalization;
using System.Text;

namespace Stuntline.Engine;

/// <summary>
/// The debug log: console and a log file in the data folder. Logging never throws: it is called from
/// catch and finally blocks, so a full disk or a closed console must not turn one fault into a crash.
/// A log file that stops taking lines is closed and the console carries on alone (said once).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static string? filePath;

    public enum Level
    {
        Info,
        Warning,
        Error,
    }

    /// <summary>Raised for every message (tests and the developer console listen).</summary>
    public static event Action<Level, string>? Message;

    /// <summary>Messages below this level are not printed to the console (they still reach the file).</summary>
    public static Level ConsoleLevel { get; set; } = Level.Info;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>True while lines reach a log file.</summary>
    public static bool FileOpen
    {
        get
        {
            lock (Gate)
            {
                return file is not null;
            }
        }
    }

    public static void Info(string message) => Write(Level.Info, message);

    public static void Warning(string message) => Write(Level.Warning, message);

    public static void Error(string message) => Write(Level.Error, message);

    /// <summary>
    /// An error with its exception: the log file gets the whole trace, the console one line that points
    /// at the file (the whole trace too when there is no file).
    /// </summary>
    public static void Exception(Exception e, string context)
    {
        var full = $"{context}: {e}";
        string? console = null;
        lock (Gate)
        {
            if (file is not null)
            {
                console = $"{context}: {e.GetType().Name}: {e.Message} (the trace is in {filePath})";
            }
        }

        Write(Level.Error, full, console);
    }

    /// <summary>
    /// Text from outside (a server's answer, a file) made safe for one log line: control characters
    /// (escape sequences, line breaks) become '?', and it is cut to a length.
    /// </summary>
    public static string Printable(string? text, int maxLength = 200)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var length = Math.Min(text.Length, maxLength);
        var sb = new StringBuilder(length + 1);
        for (var i = 0; i < length; i++)
        {
            var c = text[i];
            sb.Append(char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or '\u202A' or '\u202B' or '\u202C' or '\u202D' or '\u202E' ? '?' : c);
        }

        if (text.Length > maxLength)
        {
            sb.Append('…');
        }

        return sb.ToString();
    }

    /// <summary>Starts writing the log to a file (replacing the previous run's file).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            DropFile();
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                file = new StreamWriter(full, append: false) { AutoFlush = true };
                filePath = full;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                file = null;
                ToConsole(Console.Error, $"[log] cannot write the log file {path}: {e.Message}; logging to the console only");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            DropFile();
        }
    }

    private static void Write(Level level, string message, string? consoleMessage = null)
    {
        var prefix = level switch
        {
            Level.Warning => "[warning] ",
            Level.Error => "[error] ",
            _ => string.Empty,
        };
        var line = prefix + message;
        lock (Gate)
        {
            // Warnings and errors go to the error stream so that a command's own output stays clean.
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                ToConsole(level == Level.Info ? Console.Out : Console.Error, consoleMessage is null ? line : prefix + consoleMessage);
            }

            if (file is not null)
            {
                try
                {
                    file.Write(DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture));
                    file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    var path = filePath;
                    DropFile();
                    ToConsole(Console.Error, $"[log] the log file {path} cannot be written any more ({e.Message}); logging to the console only");
                    if (ConsoleEnabled && (level < ConsoleLevel || consoleMessage is not null))
                    {
                        // The file was this line's only (or only whole) reader.
                        ToConsole(Console.Error, line);
                    }
                }
            }
        }

        Message?.Invoke(level, message);
    }

    // A full disk fails the final flush too: the writer is dropped whatever it says.
    private static void DropFile()
    {
        var f = file;
        file = null;
        filePath = null;
        if (f is null)
        {
            return;
        }

        try
        {
            f.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // What the disk refused is lost; the console still has every line.
        }
    }

    private static void ToConsole(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed terminal or pipe: there is nowhere left to say it.
        }
    }
}
