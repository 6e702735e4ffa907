/*
 * Draws a fixed list of views, one PNG each. Run opens a preview window, registers the content,
 * sets the renderer's switches once from the environment, and then handles the shots one by one.
 * For each it writes the map, pose, weather and cars into environment variables, loads the preview
 * scene, runs some frames and saves the picture. The variables have to be set before the scene is
 * loaded, since nothing else carries the shot's settings to it.
 */
using System.Diagnostics;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Bench;

/// <summary>
/// Pictures of the maps from a list of places (`content-shots DIR [MAP]`), drawn by the real renderer
/// through the map preview scene. Needs a display (xvfb-run). STUNTLINE_SHOT_QUALITY picks the quality
/// level (0..5, default 3); STUNTLINE_SHOT_PLAIN=1 draws them without the edge filter and the grade, to compare;
/// STUNTLINE_SHOT_NOCACHE=1 without the sun's cached depth, STUNTLINE_SHOT_NOMERGE=1 with every part of a moving body drawn on its own.
/// </summary>
public sealed class ContentShots : IBenchmark
{
    /// <summary>
    /// Name is both the file name and the text the filter looks in, so it must be unique or a later
    /// shot overwrites an earlier one. Pose is handed to the scene as it stands.
    /// </summary>
    private static readonly (string Name, string Map, string Pose, int Weather, bool Cars)[] Shots =
    {
        ("freeroam_city_street", "Freeroam", "-345,3.5,-40,35,6", 0, false),
        ("freeroam_lineup", "Freeroam", "-440,3,-33,90,10", 0, true),
        ("freeroam_cars_noon", "Freeroam", "-944,3,-400,120,10", 0, true),
        ("freeroam_cars_dusk", "Freeroam", "-944,3,-400,120,10", 2, true),
        ("freeroam_cars_night", "Freeroam", "-944,3,-400,120,10", 3, true),
        ("freeroam_downtown_air", "Freeroam", "-560,70,-480,40,18", 0, false),
        ("freeroam_highway", "Freeroam", "-944,3,-400,0,4", 0, false),
        ("freeroam_stunt_park", "Freeroam", "470,18,-40,40,14", 0, false),
        ("freeroam_dirt_field", "Freeroam", "450,12,-460,120,10", 2, false),
        ("freeroam_stunt_park_entry", "Freeroam", "600,4,-45,20,8", 0, false),
        ("freeroam_plaza", "Freeroam", "-200,5,-10,200,10", 0, false),
        ("freeroam_kerb", "Freeroam", "-300,1.6,-150,60,12", 0, false),
        ("freeroam_hill_road", "Freeroam", "-260,40,150,10,8", 1, false),
        ("freeroam_night", "Freeroam", "-345,4,-40,35,4", 3, false),
        ("freeroam_fog", "Freeroam", "-944,3,-400,0,4", 4, false),
        ("highlands_village", "Highlands", "-130,-8,-420,75,8", 0, false),
        ("highlands_canyon", "Highlands", "-700,-25,-150,95,12", 0, false),
        ("highlands_dirt_zone", "Highlands", "-250,-25,-520,200,14", 2, false),
        ("highlands_pass", "Highlands", "-60,-40,-300,10,8", 1, false),
    };

    public string Name => "content-shots";

    public string Description => "pictures of the maps from fixed places";

    public int Run(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : "/tmp/content-shots";
        var only = args.Length > 1 ? args[1] : null;
        Directory.CreateDirectory(dir);
        using var preview = new RenderPreview(1280, 720, "Stuntline content shots");
        Resources.Clear();
        GameSetup.ResetForTests();
        GameSetup.RegisterAll();
        var sw = Stopwatch.StartNew();
        var count = 0;
        var plain = Environment.GetEnvironmentVariable("STUNTLINE_SHOT_PLAIN") == "1";
        // These switches are static and stay as set for all the shots, so comparing two settings
        // takes two runs, with different folders to keep both sets of pictures.
        RenderPasses.EdgeFilter = RenderPasses.Grading = !plain;

        // STUNTLINE_SHOT_NOCACHE=1: the sun's map drawn whole every frame, to compare with its cache.
        RenderPasses.ShadowCache = Environment.GetEnvironmentVariable("STUNTLINE_SHOT_NOCACHE") != "1";
        RenderPasses.MergeParts = Environment.GetEnvironmentVariable("STUNTLINE_SHOT_NOMERGE") != "1";
        // An unset or unreadable value falls back to the default level; a number is passed on
        // without a range check here.
        var quality = int.TryParse(Environment.GetEnvironmentVariable("STUNTLINE_SHOT_QUALITY"), out var q) ? q : QualitySettings.DefaultLevel;
        foreach (var s in Shots)
        {
            // The second argument is matched against part of the shot's name, with case:
            // "freeroam_cars" draws three pictures, "Freeroam" none.
            if (only is not null && !s.Name.Contains(only, StringComparison.Ordinal))
            {
                continue;
            }

            Environment.SetEnvironmentVariable("STUNTLINE_PREVIEW_MAP", s.Map);
            Environment.SetEnvironmentVariable("STUNTLINE_PREVIEW_AT", s.Pose);
            Environment.SetEnvironmentVariable("STUNTLINE_PREVIEW_WEATHER", s.Weather.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // All four variables are written for every shot, "0" included, so no setting carries
            // over from the shot before.
            Environment.SetEnvironmentVariable("STUNTLINE_PREVIEW_CARS", s.Cars ? "1" : "0");
            SceneManager.LoadScene(MapPreviewScene.Name);
            QualitySettings.SetQualityLevel(quality);
            // 20 frames unless STUNTLINE_SHOT_FRAMES holds a number; at 1/60 s each, that is a
            // third of a second of scene time before the picture is taken.
            preview.Run(int.TryParse(Environment.GetEnvironmentVariable("STUNTLINE_SHOT_FRAMES"), out var frames) ? frames : 20, 1f / 60f);
            preview.Screenshot(Path.Combine(dir, s.Name + ".png"), includeInterface: false);
            Console.WriteLine($"{s.Name}: {dir}/{s.Name}.png");
            count++;
        }

        // Skipped shots are not counted, so a filter that matches nothing reports pictures=0 and
        // still returns 0.
        Console.WriteLine($"content-shots pictures={count} seconds={sw.Elapsed.TotalSeconds:F1}");
        return 0;
    }
}
