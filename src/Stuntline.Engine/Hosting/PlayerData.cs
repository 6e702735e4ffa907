namespace Stuntline.Engine;

/// <summary>Opens the player's data folder for a run: the log file and the saved settings store.</summary>
public static class PlayerData
{
    /// <summary>The log file of the current run; the previous run's is kept beside it.</summary>
    public const string LogFileName = "Stuntline.log";

    public const string PreviousLogFileName = "Stuntline.previous.log";

    /// <summary>
    /// Makes the folder the game's data folder: starts the log file there, opens the settings store
    /// and makes it <see cref="SettingsStore.Current"/>. Never throws for a bad store file.
    /// </summary>
    public static SqliteSettingsStore Open(string folder, bool writeLog = true)
    {
        folder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot create the data folder '{folder}': {e.Message}");
        }

        Application.persistentDataPath = folder;
        if (writeLog)
        {
            StartLogFile(folder);
        }

        var store = SqliteSettingsStore.OpenFolder(folder);
        SettingsStore.Current = store;
        return store;
    }

    private static void StartLogFile(string folder)
    {
        var path = Path.Combine(folder, LogFileName);
        try
        {
            if (File.Exists(path))
            {
                File.Move(path, Path.Combine(folder, PreviousLogFileName), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another running copy may hold the file; this run then starts it afresh.
            Log.Warning($"cannot keep the previous log file: {e.Message}");
        }

        Log.OpenFile(path);
    }
}
