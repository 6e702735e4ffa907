using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game.Tests;

/// <summary>A fresh runtime, an empty in-memory store, the offline network and stock vehicle settings.</summary>
public class GameplayFixture : IDisposable
{
    public GameplayFixture()
    {
        GameSetup.ResetForTests();
        Application.ResetForTests();

        // Every test starts on an English system, whatever the machine or an earlier test set.
        Application.systemLanguage = "English";
        SettingsStore.Current = new MemorySettingsStore();
        NetworkServices.Reset();
        VehicleSettings.Reset();
        VehicleInput.Reset();
        LaunchFlags.Reset();
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        Runtime = new Runtime();
        Resources.Clear();
        SceneManager.Register(0, "Test", _ => { });
        Runtime.LoadScene(0);
        Host = new HeadlessHost(Runtime, 1f / 60f);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public static SettingsStore Store => SettingsStore.Current;

    /// <summary>Steps one frame at the fixed frame time.</summary>
    public void Frame(int count = 1) => Host.Run(count);

    public virtual void Dispose()
    {
        Resources.Clear();
        Runtime.Dispose();
        NetworkServices.Reset();
        GC.SuppressFinalize(this);
    }
}
