using System.Diagnostics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Desktop.Hosting;

/// <summary>
/// Logs how long the launch took to matter: the first frame of each scene shown since the process
/// started, and the first frame in which the player's car takes input. Start-up benchmarks read these lines.
/// </summary>
public sealed class StartupClock : IDesktopModule
{
    /// <summary>The start of the log line of a scene's first frame; the scene name and the milliseconds follow.</summary>
    public const string SceneLine = "startup: first frame of ";

    /// <summary>The log line of the first frame the player's car takes input in; the milliseconds follow.</summary>
    public const string CarLine = "startup: the player's car takes input ";

    /// <summary>The log line of the longest frame soon after the car takes input; the milliseconds follow.</summary>
    public const string FirstFramesLine = "startup: the longest frame of the first seconds of the drive ";

    // How long after the car takes input its frames are watched for the longest.
    private const double WatchSeconds = 3;

    private DateTime started;
    private long carAt;
    private long lastFrameAt;
    private double longest = -1;
    private string lastScene = string.Empty;
    private bool carSeen;

    public string Name => "startup clock";

    public bool RunsHeadless => true;

    public void Init(DesktopContext context)
    {
        using var self = Process.GetCurrentProcess();
        started = self.StartTime.ToUniversalTime();
    }

    public void AfterFrame()
    {
        var scene = SceneManager.GetActiveScene().name;
        if (scene != lastScene)
        {
            lastScene = scene;
            Log.Info($"{SceneLine}{scene} {Elapsed():F0} ms after the process started");
        }

        var now = Stopwatch.GetTimestamp();
        if (carSeen && longest >= 0)
        {
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(lastFrameAt, now).TotalMilliseconds);
            if (Stopwatch.GetElapsedTime(carAt, now).TotalSeconds >= WatchSeconds)
            {
                Log.Info($"{FirstFramesLine}{longest:F0} ms (the first {WatchSeconds:F0} s after the car takes input)");
                longest = -1;
            }
        }

        lastFrameAt = now;
        if (!carSeen && VehicleSceneManager.activePlayerVehicleOrNull is { readsPlayerInput: true })
        {
            carSeen = true;
            carAt = now;
            longest = 0;
            Log.Info($"{CarLine}{Elapsed():F0} ms after the process started");
        }
    }

    private double Elapsed() => (DateTime.UtcNow - started).TotalMilliseconds;
}
