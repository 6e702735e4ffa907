using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Stuntline.Desktop.Hosting;

/// <summary>The command line of the game.</summary>
public sealed record LaunchOptions
{
    /// <summary>The options of the current run (defaults until the command line is parsed).</summary>
    public static LaunchOptions Current { get; internal set; } = new();

    /// <summary>Scene to start in, by name (or build index); null starts at build index 0.</summary>
    public string? Scene { get; init; }

    /// <summary>Quit after this many frames; 0 runs until the player quits.</summary>
    public int Frames { get; init; }

    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? Screenshot { get; init; }

    public string? DataDir { get; init; }

    public bool Headless { get; init; }

    public bool DumpSettings { get; init; }

    /// <summary>"desktop" (default) or "phone": the phone profile runs the phone-only start-up steps.</summary>
    public string Profile { get; init; } = "desktop";

    public bool AutoDrive { get; init; }

    /// <summary>Seed of the game's random source; null draws one at launch (a scripted drive uses a fixed one).</summary>
    public int? Seed { get; init; }

    /// <summary>Shows the frame statistics from the first frame (F3 toggles them at any time).</summary>
    public bool Stats { get; init; }

    /// <summary>Go online into this room (joined from the lobby's list, or created) and play its map.</summary>
    public string? Room { get; init; }

    /// <summary>Build settings given as KEY=VALUE.</summary>
    public IReadOnlyList<string> Settings { get; init; } = Array.Empty<string>();

    public bool IsPhoneProfile => Profile == "phone";

    /// <summary>Builds the command with its options; the action receives the parsed options.</summary>
    public static RootCommand CreateCommand(Func<LaunchOptions, int> run)
    {
        var scene = new Option<string?>("--scene") { Description = "start in this scene (name or build index)", HelpName = "NAME" };
        var frames = new Option<int>("--frames") { Description = "quit after N frames", HelpName = "N", CustomParser = r => WholeNumber(r, "--frames", 0) };
        var screenshot = new Option<string?>("--screenshot") { Description = "write a PNG of the last frame before quitting", HelpName = "PATH" };
        screenshot.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && ScreenshotPathError(r.Tokens[^1].Value) is { } error)
            {
                r.AddError(error);
            }
        });
        var dataDir = new Option<string?>("--data-dir") { Description = "the data folder (saved settings, log file); also STUNTLINE_DATA_DIR", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "no window and no sound device; frames of 1/60 s as fast as possible" };
        var dump = new Option<bool>("--dump-settings") { Description = "print every saved key as key<TAB>type<TAB>value and exit" };
        var profile = new Option<string>("--profile") { Description = "build profile", DefaultValueFactory = _ => "desktop" };
        profile.AcceptOnlyFromAmong("desktop", "phone");
        var autoDrive = new Option<bool>("--autodrive") { Description = "a scripted driver takes the player's car" };
        var seed = new Option<int?>("--seed") { Description = "seed of the game's random source (repeatable runs)", HelpName = "N", CustomParser = r => WholeNumber(r, "--seed", int.MinValue) };
        var stats = new Option<bool>("--stats") { Description = "show frame statistics (F3 toggles them)" };
        var room = new Option<string?>("--room") { Description = "connect, join or create the room NAME and play its map", HelpName = "NAME" };
        var set = new Option<string[]>("--set")
        {
            Description = "a build setting, e.g. --set ReachabilityProbeUrl=http://host/ping (repeatable)",
            HelpName = "KEY=VALUE",
            Arity = ArgumentArity.ZeroOrMore,
        };

        var root = new RootCommand("Stuntline: an open-world stunt-driving game")
        {
            scene, frames, screenshot, dataDir, headless, dump, profile, autoDrive, seed, stats, set, room,
        };
        root.SetAction(parse => run(new LaunchOptions
        {
            Scene = parse.GetValue(scene),
            Frames = parse.GetValue(frames),
            Screenshot = parse.GetValue(screenshot),
            DataDir = parse.GetValue(dataDir),
            Headless = parse.GetValue(headless),
            DumpSettings = parse.GetValue(dump),
            Profile = parse.GetValue(profile) ?? "desktop",
            AutoDrive = parse.GetValue(autoDrive),
            Seed = parse.GetValue(seed),
            Stats = parse.GetValue(stats),
            Settings = parse.GetValue(set) ?? Array.Empty<string>(),
            Room = parse.GetValue(room),
        }));
        return root;
    }

    /// <summary>Why a --screenshot path cannot name a PNG file to write, or null when it can (its folder is checked at start).</summary>
    public static string? ScreenshotPathError(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "--screenshot: the path is empty";
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot: '{path}' is not a usable path ({e.Message})";
        }

        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path) || Path.GetFileName(full).Length == 0)
        {
            return $"--screenshot: '{path}' is a folder; give a file name such as shot.png";
        }

        return Path.GetExtension(full).Equals(".png", StringComparison.OrdinalIgnoreCase)
            ? null
            : $"--screenshot: '{path}' must end in .png";
    }

    private static int WholeNumber(ArgumentResult r, string name, int min)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;
        var style = min < 0 ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        if (int.TryParse(text, style, CultureInfo.InvariantCulture, out var n) && n >= min)
        {
            return n;
        }

        r.AddError($"{name}: '{text}' is not a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}");
        return 0;
    }
}
