using System.Globalization;
using System.Runtime.InteropServices;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Desktop.Hosting;

/// <summary>Boots a run: data folder and store, build settings, the game's registrations, the first scene, the loop.</summary>
public static class GameLauncher
{
    /// <summary>Parses the command line and runs the game; returns the process exit code.</summary>
    public static int Start(string[] args, Func<LaunchOptions, IReadOnlyList<IDesktopModule>> modules) =>
        LaunchOptions.CreateCommand(options => Run(options, modules)).Parse(args).Invoke();

    public static int Run(LaunchOptions options, Func<LaunchOptions, IReadOnlyList<IDesktopModule>> createModules)
    {
        LaunchOptions.Current = options;
        var dataFolder = DataFolder.Resolve(options.DataDir);
        if (options.DumpSettings)
        {
            return DumpSettings(dataFolder);
        }

        // SIGTERM and Ctrl+C end the run between frames, so quit-time saves still happen.
        var stop = new StopSignal();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop.Handle);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, stop.Handle);

        BuildSettings.Current = BuildSettingsLoader.Load(AppContext.BaseDirectory, options.Settings);
        using var store = PlayerData.Open(dataFolder);
        Log.Info($"Stuntline {Application.version}: data folder {dataFolder}{(store.IsPersistent ? string.Empty : " (settings not saved this run)")}");

        Application.isMobilePlatform = options.IsPhoneProfile;
        Application.UrlOpener = UrlOpener.Open;
        LaunchFlags.AutoDrive = options.AutoDrive;

        // Each install draws its own numbers (a first start names the player from them); a scripted
        // drive or an explicit seed replays the same run.
        GameRandom.InitState(options.Seed ?? (options.AutoDrive ? 0 : System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue)));
        LaunchFlags.Headless = options.Headless;
        LaunchFlags.FrameLimit = options.Frames;

        var runtime = new Runtime();
        var context = new DesktopContext(options, runtime);
        var all = createModules(options);
        var loop = options.Headless ? (IFrameLoop)new HeadlessLoop(context, all, stop) : new WindowLoop(context, all, stop);
        try
        {
            if (!loop.Open())
            {
                return 1;
            }

            GameSetup.RegisterAll();
            NetworkServices.UseBuildSettings(BuildSettings.Current);
            if (!string.IsNullOrWhiteSpace(options.Room))
            {
                // A shared room name is how two players meet without browsing: straight to the lobby, which joins it.
                LobbyScene.DirectRoom = options.Room;
                LoadFirstScene(LobbyScene.Name);
            }
            else
            {
                LoadFirstScene(options.Scene);
            }
            var ok = loop.Run();
            return ok ? 0 : 1;
        }
        catch (Exception e)
        {
            Log.Exception(e, "the game stopped on an unexpected error");
            return 1;
        }
        finally
        {
            Application.Quit();
            try
            {
                runtime.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e, "closing the world failed");
            }

            loop.Close();
            SettingsStore.Current = new MemorySettingsStore();
            Log.Info("Stuntline closed");
            Log.CloseFile();
        }
    }

    private static int DumpSettings(string dataFolder)
    {
        Application.persistentDataPath = dataFolder;
        using var store = SqliteSettingsStore.OpenFolder(dataFolder);
        SettingsDump.Write(store, Console.Out);
        return 0;
    }

    private static void LoadFirstScene(string? scene)
    {
        if (string.IsNullOrEmpty(scene))
        {
            SceneManager.LoadScene(0);
            return;
        }

        if (SceneManager.GetBuildIndex(scene) >= 0)
        {
            SceneManager.LoadScene(scene);
        }
        else if (int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && SceneManager.GetSceneName(index) is not null)
        {
            SceneManager.LoadScene(index);
        }
        else
        {
            Log.Error($"--scene {scene}: there is no such scene in the build list; starting at build index 0");
            SceneManager.LoadScene(0);
        }
    }
}

/// <summary>Set from a signal handler thread, read by the loop between frames.</summary>
internal sealed class StopSignal
{
    private volatile bool requested;

    public bool Requested => requested;

    public void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        requested = true;
    }
}
