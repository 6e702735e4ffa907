namespace Stuntline.Engine;

/// <summary>The debug log: console and a log file in the data folder.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;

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

    public static void Info(string message) => Write(Level.Info, message);

    public static void Warning(string message) => Write(Level.Warning, message);

    public static void Error(string message) => Write(Level.Error, message);

    public static void Exception(Exception e, string context) => Write(Level.Error, $"{context}: {e}");

    /// <summary>Starts writing the log to a file (replacing the previous run's file).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(path, append: false) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"[log] cannot write the log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private static void Write(Level level, string message)
    {
        var line = level switch
        {
            Level.Warning => "[warning] " + message,
            Level.Error => "[error] " + message,
            _ => message,
        };
        lock (Gate)
        {
            // Warnings and errors go to the error stream so that a command's own output stays clean.
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                (level == Level.Info ? Console.Out : Console.Error).WriteLine(line);
            }

            if (file is not null)
            {
                file.Write(DateTime.Now.ToString("HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture));
                file.WriteLine(line);
            }
        }

        Message?.Invoke(level, message);
    }
}
