using System.Globalization;
using System.Runtime.InteropServices;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Desktop.Hosting;

/// <summary>Boots a run: data folder and store, build settings, the game's registrations, the first scene, the loop.</summary>
public static class GameLauncher
{
    /// <summary>Parses the command line and runs the game; returns the process exit code.</summary>
    public static int Start(string[] args, Func<LaunchOptions, IReadOnlyList<IDesktopModule>> modules)
    {
        if (args is [DisplayProbe.ChildArgument])
        {
            return DisplayProbe.RunChild();
        }

        var parse = LaunchOptions.CreateCommand(options => Run(options, modules)).Parse(args);
        if (parse.Errors.Count > 0 && !parse.Tokens.Any(t => t.Value is "--help" or "-h" or "-?"))
        {
            // One line per mistake and the usual exit code of a bad command line; --help lists the options.
            foreach (var error in parse.Errors)
            {
                Console.Error.WriteLine(string.Join(' ', error.Message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
            }

            return ExitCodes.BadOption;
        }

        return parse.Invoke();
    }

    public static int Run(LaunchOptions options, Func<LaunchOptions, IReadOnlyList<IDesktopModule>> createModules)
    {
        LaunchOptions.Current = options;
        var dataFolder = DataFolder.Resolve(options.DataDir);
        if (options.DumpSettings)
        {
            return DumpSettings(dataFolder);
        }

        if (!options.Headless && options.Screenshot is { } shot && ScreenshotFolderError(shot) is { } shotError)
        {
            Console.Error.WriteLine(shotError);
            return ExitCodes.BadOption;
        }

        // SIGTERM and Ctrl+C end the run between frames, so quit-time saves still happen; a second one
        // ends a run that is stuck at once.
        var stop = new StopSignal();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop.Handle);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, stop.Handle);

        // The display check runs a child process for a good part of a second: the store, the settings and
        // the first map's layout are made ready meanwhile, and only the window waits for its answer.
        var display = options.Headless ? null : Task.Run(DisplayProbe.Check);

        // The log opens first, so that what the build settings say about themselves reaches its file.
        using var store = PlayerData.Open(dataFolder);
        BuildSettings.Current = BuildSettingsLoader.Load(AppContext.BaseDirectory, options.Settings);
        Log.Info($"Stuntline {Application.version}: data folder {dataFolder}{(store.IsPersistent ? string.Empty : " (settings not saved this run)")}");
        GameSetup.PrepareFirstScene(string.IsNullOrWhiteSpace(options.Room) ? options.Scene : LobbyScene.Name);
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
        if (display?.Result is { } noDisplay)
        {
            runtime.Dispose();
            Log.Error(noDisplay);
            Log.CloseFile();
            SettingsStore.Current = new MemorySettingsStore();
            return ExitCodes.NoDisplay;
        }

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
            return ok ? ExitCodes.Ok : ExitCodes.Failed;
        }
        catch (Exception e)
        {
            Log.Exception(e, "the game stopped on an unexpected error");
            return ExitCodes.Failed;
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
            Log.Info(stop.Signal is { } signal ? $"Stuntline closed ({signal})" : "Stuntline closed");
            Log.CloseFile();
        }
    }

    private static int DumpSettings(string dataFolder)
    {
        // Only reads: a dump never creates, changes or moves the player's file.
        Application.persistentDataPath = dataFolder;
        try
        {
            using var store = SqliteSettingsStore.OpenReadOnly(Path.Combine(dataFolder, SqliteSettingsStore.FileName));
            SettingsDump.Write(store, Console.Out);
            return ExitCodes.Ok;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.Failed;
        }
    }

    /// <summary>Why the screenshot cannot be written where asked, found before the first frame rather than after the run.</summary>
    private static string? ScreenshotFolderError(string path)
    {
        if (LaunchOptions.ScreenshotPathError(path) is { } error)
        {
            return error;
        }

        var full = Path.GetFullPath(path);
        var probe = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot: cannot write in the folder of '{full}': {e.Message}";
        }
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
    private volatile string? signal;

    public bool Requested => signal is not null;

    /// <summary>The signal that asked the run to end, if one did.</summary>
    public string? Signal => signal;

    public void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        var name = context.Signal.ToString();
        if (signal is not null)
        {
            // The first one was not heeded in time: the game is stuck. Every confirmed write is on disk
            // already. Saying so may wait on a log the stuck thread holds, so it gets a moment, no more.
            var said = Task.Run(() =>
            {
                Log.Warning($"{name} again: ending at once");
                Log.CloseFile();
            });
            said.Wait(TimeSpan.FromSeconds(1));
            Environment.Exit(128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15));
        }

        signal = name;
        Log.Info($"{name} received: ending the run after this frame ({name} again ends it at once)");
    }
}
