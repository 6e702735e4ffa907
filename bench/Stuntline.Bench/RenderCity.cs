/*
 * Builds a repeatable city scene that loads the renderer with many buildings, a road, worn cars
 * and a moving view. The environment is applied first because its reflection is handed to the road
 * and the cars. Buildings share three materials, and the camera gets a behaviour that recomputes
 * its pose from the scene clock on each update.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Bench;

/// <summary>The render benchmark's city block: a grid of 1,000 static buildings along streets, 14 cars and a driving camera.</summary>
public static class RenderCity
{
    /// <summary>
    /// The grid below has exactly 40 x 25 = 1,000 places, so a larger count needs a larger grid,
    /// while a smaller one leaves out the columns with the highest x.
    /// </summary>
    public const int BuildingCount = 1000;
    public const int CarCount = 14;

    public static void Build(Scene scene)
    {
        var env = ShowcaseEnvironment.Apply(fogStart: 40f, fogEnd: 420f);
        ShowcaseEnvironment.Ground(1200f);

        var facade = new Material("Building") { name = "CityFacade" };
        facade.SetTexture("_MainTex", ProceduralTextures.Get(ProceduralTextures.Facade));
        facade.SetColor("_Color", new Color(0.9f, 0.88f, 0.84f));
        facade.SetFloat("_Glossiness", 0.3f);
        var lit = new Material("Building") { name = "CityFacadeLit" };
        lit.SetTexture("_MainTex", ProceduralTextures.Get(ProceduralTextures.Facade));
        lit.SetColor("_Color", new Color(0.75f, 0.8f, 0.9f));
        lit.SetTexture("_EmissionMap", ProceduralTextures.Get(ProceduralTextures.FacadeEmission));
        lit.SetColor("_EmissionColor", new Color(0.9f, 0.8f, 0.55f));
        var roof = new Material("Building") { name = "CityRoof" };
        roof.SetColor("_Color", new Color(0.35f, 0.34f, 0.33f));

        // 40 x 25 lots of 22 m with a street every fourth lot; the camera drives down the middle street.
        const float lot = 22f;
        // The constant seed keeps building sizes the same between runs; adding or reordering draws
        // changes the city and makes figures incomparable.
        var rnd = new ContentRandom(1234);
        var n = 0;
        for (var gx = 0; gx < 40 && n < BuildingCount; gx++)
        {
            for (var gz = 0; gz < 25 && n < BuildingCount; gz++)
            {
                // Each half shifts 8 m outwards, which opens the middle street: columns 19 and 20
                // land at x = -19 and 19. Other columns stay 22 m apart, more than the greatest
                // width of 18 m.
                var x = (gx - 19.5f) * lot + (gx >= 20 ? 8f : -8f);
                // Rows are 35.2 m apart, which leaves room for the greatest depth of 30 m.
                var z = (gz - 12f) * lot * 1.6f;
                var size = new Vector3(rnd.Range(12f, 18f), rnd.Range(10f, 60f), rnd.Range(14f, 30f));
                // One building in four is lit; as a column holds 25, the pattern shifts by one row
                // from column to column.
                ShowcaseEnvironment.Building(new Vector3(x, 0f, z), size, n % 4 == 0 ? lit : facade, roof);
                n++;
            }
        }

        ShowcaseEnvironment.Road(new Vector3(0f, 0.01f, 0f), new Vector2(14f, 900f), env.Reflection);
        for (var i = 0; i < CarCount; i++)
        {
            var design = CarDesigns.Player[i % CarDesigns.Player.Count];
            var car = CarAssembler.Build(design, CatalogueContent.StockLivery(design));
            // Even cars take x = -3, odd ones x = 3 and face the other way, with z running from
            // -60 to 57.
            car.transform.position = new Vector3(i % 2 == 0 ? -3f : 3f, 0f, -60f + (i * 9f));
            car.transform.rotation = MathUtil.Euler(0f, i % 2 == 0 ? 0f : 180f, 0f);
            // Dirt cycles through three values and damage through four, so the first 12 cars all
            // differ in wear.
            ShowcaseScene.WearCar(car, dirt: i % 3 * 0.3f, damage: i % 4 * 0.25f, env.Reflection);
        }

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 800f;
        camGo.transform.position = new Vector3(0f, 4f, -90f);
        camGo.AddComponent<DriveCamera>();
    }

    /// <summary>Moves the camera down the street and back, looking ahead and slightly sideways.</summary>
    private sealed class DriveCamera : Behaviour
    {
        protected override void Update()
        {
            // The pose depends on time alone, not on the frame count. At t = 0 it gives the
            // position set in Build; z then swings between -170 and -10, once in about 42 s.
            var t = (float)Time.timeAsDouble;
            var z = -90f + (MathF.Sin(t * 0.15f) * 80f);
            var look = MathF.Sin(t * 0.4f) * 25f;
            transform.position = new Vector3(MathF.Sin(t * 0.3f) * 2.5f, 4f, z);
            transform.rotation = MathUtil.Euler(6f, look, 0f);
        }
    }
}
