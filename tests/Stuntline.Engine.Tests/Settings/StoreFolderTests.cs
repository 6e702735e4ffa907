using Microsoft.Data.Sqlite;

namespace Stuntline.Engine.Tests;

/// <summary>A fresh folder for a settings store in every test, and every line logged while the test ran.</summary>
public abstract class StoreFolderTests : IDisposable
{
    protected StoreFolderTests(string prefix)
    {
        Folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Log.ConsoleEnabled = false;
        Log.Message += OnLog;
    }

    protected string Folder { get; }

    protected List<(Log.Level Level, string Text)> Logged { get; } = new();

    protected string StorePath => Path.Combine(Folder, SqliteSettingsStore.FileName);

    public void Dispose()
    {
        Log.Message -= OnLog;
        Log.ConsoleEnabled = true;
        SqliteConnection.ClearAllPools();
        BeforeDelete();
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Undoes whatever a test did to the folder that would stop it being removed.</summary>
    protected virtual void BeforeDelete()
    {
    }

    private void OnLog(Log.Level level, string text) => Logged.Add((level, text));
}
