/*
 * Assembles a fixed scene in one pass: environment first, then camera, street, two cars,
 * particles, name tag, map board, mirror ball and panel. The environment comes first because its
 * reflection cube is handed to the road, the buildings, both cars and the ball. The first car must
 * be placed before the map board is made, since the board's camera takes its position from the
 * car. The particle helpers step their systems forward while building, so smoke and sparks are
 * already in the air when the scene is first drawn.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A small lit street kept for render tests and benchmarks: ground and road, buildings, a car whose
/// materials show paint, flakes, glass, rims, dirt, scratches and reflections, smoke and sparks, fog, the
/// sun's shadow, a minimap render texture on a sign board and a floating name tag.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Builds the scene into the scene being loaded.</summary>
    public static void Build(Scene scene)
    {
        var env = ShowcaseEnvironment.Apply(fogStart: 25f, fogEnd: 260f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 600f;
        // The position has to be set before LookAt, which works out the rotation from where the
        // camera stands.
        camGo.transform.position = new Vector3(-3.9f, 1.55f, -3.3f);
        camGo.transform.LookAt(new Vector3(0.9f, 0.75f, 1.9f));

        ShowcaseEnvironment.Ground(320f);
        ShowcaseEnvironment.Road(new Vector3(0f, 0.01f, 0f), new Vector2(12f, 320f), env.Reflection);
        ShowcaseEnvironment.Buildings(seed: 5, count: 70, inner: 16f, outer: 170f, env.Reflection);

        // At least one player design must exist. The second car below takes index 2 or the last
        // one there is: with two designs it uses index 1, and with a single design both cars share
        // it.
        var design = CarDesigns.Player[0];
        var car = CarAssembler.Build(design, CatalogueContent.StockLivery(design));
        car.transform.position = new Vector3(0.8f, 0f, 1.5f);
        car.transform.rotation = MathUtil.Euler(0f, -28f, 0f);
        // Heavy dirt and damage here, against zero for the second car, put a worn and a clean
        // finish in the same picture.
        WearCar(car, dirt: 0.8f, damage: 0.85f, env.Reflection);

        // A second car further down the road in another paint, so flakes and reflections read against the first.
        var other = CarAssembler.Build(CarDesigns.Player[Math.Min(2, CarDesigns.Player.Count - 1)], CatalogueContent.StockLivery(CarDesigns.Player[Math.Min(2, CarDesigns.Player.Count - 1)]));
        other.transform.position = new Vector3(-2.2f, 0f, 11f);
        other.transform.rotation = MathUtil.Euler(0f, 215f, 0f);
        WearCar(other, dirt: 0f, damage: 0f, env.Reflection);

        Smoke(new Vector3(4f, 0.2f, 18f));
        Sparks(new Vector3(1.9f, 0.15f, -0.9f));

        var tag = new GameObject("NameTag");
        // Parented without keeping its world placement, so the offset below is in the car's own
        // space: the tag hangs 1.9 above the car's origin and moves with it.
        tag.transform.SetParent(car.transform, false);
        tag.transform.localPosition = new Vector3(0f, 1.9f, 0f);
        var text = tag.AddComponent<TextMesh>();
        text.text = "STUNTLINE";
        text.color = new Color(1f, 0.86f, 0.2f);
        text.characterSize = 0.06f;
        text.fontSize = 60;

        MinimapBoard(new Vector3(6.5f, 0f, 11f), car.transform);
        ChromeBall(new Vector3(-2.1f, 0f, 1.9f), env.Reflection);
        // Built after the environment is applied, because the panel reads the current skybox as it
        // is made.
        ShowcasePanel.Build();
    }

    /// <summary>Gives every paint material of a car its dirt and scratches and every reflective one the environment.</summary>
    public static void WearCar(GameObject car, float dirt, float damage, Cubemap reflection)
    {
        // The values are written into the shared material objects, not into copies for this car.
        // Any other renderer holding the same material changes too, and the last call wins.
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            foreach (var m in r.sharedMaterials)
            {
                // Each property is tested first, so one loop can serve paint, glass and trim
                // alike; a material lacking a property is left as it was.
                if (m.HasFloat("_DirtIntensity"))
                {
                    m.SetFloat("_DirtIntensity", dirt);
                }

                if (m.HasFloat("_DamageIntensity"))
                {
                    m.SetFloat("_DamageIntensity", damage);
                }

                if (m.HasTexture("_Cube"))
                {
                    m.SetTexture("_Cube", reflection);
                }
            }
        }
    }

    /// <summary>
    /// Builds a smoke column and ages it before returning, so it does not have to grow from nothing
    /// in the first frames.
    /// </summary>
    private static void Smoke(Vector3 at)
    {
        var go = new GameObject("Smoke");
        go.transform.position = at;
        // Particles leave along the emitter's forward axis; pitching it by -90 degrees points that
        // axis straight up.
        go.transform.rotation = MathUtil.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.startColor = new Color(0.55f, 0.55f, 0.58f, 0.55f);
        ps.startSize = new MinMaxCurve(0.8f, 1.4f);
        ps.startSpeed = new MinMaxCurve(0.8f, 1.6f);
        ps.startLifetime = new MinMaxCurve(3f, 4.5f);
        ps.emissionRate = 14f;
        ps.shapeAngle = 12f;
        ps.shapeRadius = 0.4f;
        ps.sizeOverLifetime = 3f;
        ps.maxParticles = 200;

        // Start with a full plume, as if it had been burning for a while.
        ps.Emit(30);
        // Sixty steps of 0.05 s advance the plume by 3 s, the shortest lifetime set above. At 14
        // particles a second that adds about 42 to the 30 emitted at once, well below the cap of
        // 200.
        for (var i = 0; i < 60; i++)
        {
            ps.Simulate(0.05f);
        }
    }

    /// <summary>
    /// Builds a spark spray that is already in full flow when the scene appears.
    /// </summary>
    private static void Sparks(Vector3 at)
    {
        var go = new GameObject("Sparks");
        go.transform.position = at;
        // Pitches the spray 60 degrees above the horizontal and turns it toward +X, giving a
        // direction of about (0.5, 0.87, 0).
        go.transform.rotation = MathUtil.Euler(-60f, 90f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.startColor = new Color(1f, 0.65f, 0.2f, 1f);
        ps.startSize = new MinMaxCurve(0.05f, 0.12f);
        ps.startSpeed = new MinMaxCurve(2f, 5f);
        ps.startLifetime = new MinMaxCurve(0.4f, 0.9f);
        ps.emissionRate = 90f;
        ps.shapeAngle = 35f;
        ps.shapeRadius = 0.05f;
        ps.gravityModifier = 1f;
        ps.additive = true;
        ps.maxParticles = 300;
        for (var i = 0; i < 20; i++)
        {
            ps.Simulate(0.05f);
        }

        ps.Play();
        // Twenty steps of 0.05 s make 1 s, longer than the longest spark lifetime of 0.9 s, so
        // births and deaths have evened out by the end. At 90 a second no more than about 81
        // sparks live at once, within the cap of 300.
        for (var i = 0; i < 20; i++)
        {
            ps.Simulate(0.05f);
        }
    }

    // A mirror ball on a plinth: the environment reflection at full strength.
    private static void ChromeBall(Vector3 at, Cubemap reflection)
    {
        var chrome = new Material("Standard") { name = "Chrome" };
        chrome.SetColor("_Color", new Color(0.9f, 0.9f, 0.92f));
        chrome.SetFloat("_Metallic", 1f);
        chrome.SetFloat("_Glossiness", 0.95f);
        chrome.SetTexture("_Cube", reflection);
        chrome.SetFloat("_CubeIntensity", 1f);
        var stone = new Material("Standard") { name = "Plinth" };
        stone.SetColor("_Color", new Color(0.55f, 0.53f, 0.5f));
        var b = new MeshBuilder();
        // The plinth spans heights 0 to 0.5. The ball's centre at 0.85 less its radius of 0.35 is
        // also 0.5, so it rests exactly on top; change one and the other must follow.
        b.AddBox(new Vector3(0f, 0.25f, 0f), new Vector3(0.7f, 0.5f, 0.7f));
        b.SubMesh(1).AddSphere(new Vector3(0f, 0.85f, 0f), 0.35f, 24, 16);
        var go = new GameObject("ChromeBall");
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("ChromeBall");
        // Materials match submeshes by position: the box is submesh 0 and takes the stone, the
        // sphere is submesh 1 and takes the chrome.
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { stone, chrome };
    }

    /// <summary>
    /// Links a top-down camera to a sign through one render texture: the camera draws into it and
    /// the board's screen material shows it.
    /// </summary>
    private static void MinimapBoard(Vector3 at, Transform follow)
    {
        var rt = new RenderTexture(256, 256) { name = "MinimapTexture" };
        var mapCam = new GameObject("MinimapCamera");
        // The car's position is read once and the camera is not parented to it, so the map stays
        // centred on where the car stood at build time.
        mapCam.transform.position = follow.position + new Vector3(0f, 120f, 0f);
        mapCam.transform.rotation = MathUtil.Euler(90f, 0f, 0f);
        var cam = mapCam.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the height of the view, so the square texture covers 90 by 90 units of ground.
        cam.orthographicSize = 45f;
        // Must exceed the camera's height of 120, or the ground would be clipped away.
        cam.farClipPlane = 250f;
        // A negative depth puts this camera ahead of one left at 0, so the texture is filled
        // before the board is drawn with it.
        cam.depth = -1f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.12f, 0.15f);
        cam.targetTexture = rt;

        var board = new GameObject("MinimapBoard");
        board.transform.position = at;
        board.transform.rotation = MathUtil.Euler(0f, 25f, 0f);
        var frame = new Material("Standard") { name = "BoardFrame" };
        frame.SetColor("_Color", new Color(0.15f, 0.15f, 0.17f));
        frame.SetFloat("_Glossiness", 0.5f);
        var screen = new Material("Unlit") { name = "BoardScreen" };
        screen.SetColor("_Color", new Color(0.2f, 0.2f, 0.2f));
        screen.SetTexture("_MainTex", rt);
        screen.SetTexture("_EmissionMap", rt);
        screen.SetColor("_EmissionColor", new Color(0.85f, 0.85f, 0.85f));

        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 1.4f, 0f), new Vector3(0.12f, 2.8f, 0.12f));
        b.AddBox(new Vector3(0f, 3.3f, 0.02f), new Vector3(2.4f, 2.4f, 0.1f));
        // The panel's front face lies at z = 0.02 - 0.05 = -0.03. The screen sits 0.01 in front of
        // it, so the two do not fight for the same depth. It measures 2.1 by 2.1, square like the
        // texture, and leaves a rim of 0.15 on the 2.4 panel.
        b.SubMesh(1).AddQuad(new Vector3(-1.05f, 2.25f, -0.04f), new Vector3(1.05f, 2.25f, -0.04f), new Vector3(1.05f, 4.35f, -0.04f), new Vector3(-1.05f, 4.35f, -0.04f), -Vector3.UnitZ);
        var mesh = b.ToMesh("MinimapBoard");
        board.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = board.AddComponent<MeshRenderer>();
        // Pole and panel are submesh 0 and the screen is submesh 1, so the order in this array
        // matters.
        mr.sharedMaterials = new[] { frame, screen };
    }
}
