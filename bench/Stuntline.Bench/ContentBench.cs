/*
 * Generates the game's content stage by stage, with one stopwatch restarted for each stage and a
 * second running across them all. Registration comes first because later stages load through
 * Resources, and the catalogue next because its car list drives the template and icon loops. Maps
 * are left to ContentBenchMaps, and pictures go through ContentPng when --dump DIR is given. The
 * results are printed as a table, then as one key=value line.
 */
using System.Diagnostics;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Bench;

/// <summary>
/// Times the generation of all content: catalogue, textures, car templates and icons, maps, drivers, sky.
/// `content --dump DIR` also writes the icons and textures as PNG files.
/// </summary>
public static class ContentBench
{
    public static int Run(string[] args)
    {
        var dumpAt = Array.IndexOf(args, "--dump");
        var dump = dumpAt >= 0 && dumpAt + 1 < args.Length ? args[dumpAt + 1] : null;
        if (dump is not null)
        {
            Directory.CreateDirectory(dump);
        }

        using var runtime = new Runtime();
        var total = Stopwatch.StartNew();
        var sw = Stopwatch.StartNew();
        // Old resources and game setup are dropped before registering, so the stages below start
        // from a fresh registration.
        Resources.Clear();
        GameSetup.ResetForTests();
        GameSetup.RegisterAll();
        var registerMs = sw.Elapsed.TotalMilliseconds;

        sw.Restart();
        var data = Resources.Load<GameData>(GameData.ResourcePath)!;
        var catalogueMs = sw.Elapsed.TotalMilliseconds;

        sw.Restart();
        foreach (var path in Resources.PathsUnder("Textures"))
        {
            var t = Resources.Load<Texture2D>(path);
            // The PNG is written inside the timed stretch, here and in the icon loop, so a run
            // with --dump shows higher texture and icon times than one without.
            if (dump is not null && t is not null)
            {
                ContentPng.Write(t, Path.Combine(dump, path.Replace('/', '_') + ".png"));
            }
        }

        var texturesMs = sw.Elapsed.TotalMilliseconds;

        sw.Restart();
        foreach (var car in data.CarList)
        {
            // Two templates are fetched per car, the drivable one and the garage copy, so cars_ms
            // covers twice as many templates as there are cars. A missing one throws here.
            _ = Resources.LoadTemplate("Cars/" + car.CarName)!.Original;
            _ = Resources.LoadTemplate("MenuVehicles/" + car.CarName)!.Original;
        }

        var carsMs = sw.Elapsed.TotalMilliseconds;

        sw.Restart();
        foreach (var car in data.CarList)
        {
            var icon = Resources.Load<Texture2D>("CarIcons/" + car.CarName)!;
            if (dump is not null)
            {
                ContentPng.Write(icon, Path.Combine(dump, "CarIcon_" + car.CarName + ".png"));
            }
        }

        var iconsMs = sw.Elapsed.TotalMilliseconds;
        if (dump is not null)
        {
            // The montage is made after iconsMs was read, so its cost shows up only in the total.
            ContentPng.Write(Montage(data), Path.Combine(dump, "CarIcons_All.png"));
            var look = Environment.GetEnvironmentVariable("STUNTLINE_DUMP_CAR");
            // STUNTLINE_DUMP_CAR names one design to draw from three directions, as
            // Car_NAME_front.png and so on. An unknown name draws nothing.
            if (look is not null && CarDesigns.Find(look) is { } d)
            {
                foreach (var (n, v) in new[] { ("front", new System.Numerics.Vector3(0.6f, 0.3f, 1f)), ("side", new System.Numerics.Vector3(1f, 0.15f, 0f)), ("rear", new System.Numerics.Vector3(-0.7f, 0.5f, -1f)) })
                {
                    ContentPng.Write(CarIconRenderer.Render(d, CatalogueContent.StockLivery(d), 640, 360, v), Path.Combine(dump, $"Car_{look}_{n}.png"));
                }
            }
        }

        sw.Restart();
        var others = 0;
        foreach (var folder in new[] { "Drivers", "MenuDrivers", "Traffic", "Police" })
        {
            foreach (var path in Resources.PathsUnder(folder))
            {
                // A path without a template is passed over here, unlike the cars above, but still
                // counted in others.
                _ = Resources.LoadTemplate(path)?.Original;
                others++;
            }
        }

        var otherTemplatesMs = sw.Elapsed.TotalMilliseconds;

        sw.Restart();
        // Reading the count is all that is timed here, so weather_ms shows whatever the first
        // access to Presets sets off.
        var presets = WeatherContent.Presets.Count;
        var weatherMs = sw.Elapsed.TotalMilliseconds;

        sw.Restart();
        var mapStats = ContentBenchMaps.BuildAll();
        var mapsMs = sw.Elapsed.TotalMilliseconds;
        // Read before the printing starts, so console output is not part of the total.
        var totalMs = total.Elapsed.TotalMilliseconds;

        Console.WriteLine($"registration        {registerMs,8:F1} ms");
        Console.WriteLine($"catalogue           {catalogueMs,8:F1} ms  ({data.CarList.Length} cars, {data.DriverList.Length} drivers)");
        Console.WriteLine($"textures            {texturesMs,8:F1} ms");
        Console.WriteLine($"car templates       {carsMs,8:F1} ms  (drivable + garage copy each)");
        Console.WriteLine($"car icons           {iconsMs,8:F1} ms  ({CarIconRenderer.Width}x{CarIconRenderer.Height})");
        Console.WriteLine($"other templates     {otherTemplatesMs,8:F1} ms  ({others} drivers, traffic, police)");
        Console.WriteLine($"weather presets     {weatherMs,8:F1} ms  ({presets} presets with sky reflection cubes)");
        Console.WriteLine($"maps                {mapsMs,8:F1} ms  {mapStats}");
        Console.WriteLine($"total               {totalMs,8:F1} ms");
        Console.WriteLine($"content total_ms={totalMs:F0} register_ms={registerMs:F1} catalogue_ms={catalogueMs:F1} textures_ms={texturesMs:F0} cars_ms={carsMs:F0} icons_ms={iconsMs:F0} templates_ms={otherTemplatesMs:F0} weather_ms={weatherMs:F0} maps_ms={mapsMs:F0}");
        return 0;
    }

    // All icons on one grey sheet, four to a row.
    private static Texture2D Montage(GameData data)
    {
        const int w = CarIconRenderer.Width;
        const int h = CarIconRenderer.Height;
        // Rounds up so that a part-filled last row gets its space: 8 cars give 2 rows, 9 give 3.
        var rows = (data.CarList.Length + 3) / 4;
        var sheet = new Texture2D(w * 4, h * rows);
        // The grey must be in place before the icons, because each icon pixel is blended with what
        // the sheet already holds.
        Array.Fill(sheet.Pixels, new Color(0.55f, 0.6f, 0.65f));
        for (var i = 0; i < data.CarList.Length; i++)
        {
            var icon = Resources.Load<Texture2D>("CarIcons/" + data.CarList[i].CarName)!;
            // Icon 5 lands in column 1 of row 1, so its corner is at (w, h).
            var ox = i % 4 * w;
            var oy = i / 4 * h;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var c = icon.GetPixel(x, y);
                    var bg = sheet.GetPixel(ox + x, oy + y);
                    // The icon's alpha is the blend weight: 0 keeps the grey, 1 takes the icon's
                    // colour, 0.5 mixes them evenly. The colour goes in with alpha 1 so that soft
                    // edges do not make the sheet itself see-through.
                    sheet.SetPixel(ox + x, oy + y, Color.Lerp(bg, c with { a = 1f }, c.a));
                }
            }
        }

        return sheet;
    }
}
