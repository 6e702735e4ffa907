/*
 * Tests small scene components by placing them on bare objects, advancing frames and reading back
 * colours, textures, positions or lifetime. Frame drives the components, and the timed checks
 * count on its step of a sixtieth of a second. The sun and the reflection cube are passed through
 * the static RenderSettings, so a test must set them before the component that reads them runs.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The reflection hand-out, the sun tint of particles and the small follow, move and removal helpers.</summary>
public sealed class AmbienceTests : GameplayFixture
{
    /// <summary>
    /// Installs the light as RenderSettings.sun as well, because the tint components are handed no
    /// light of their own and have to find it there.
    /// </summary>
    private static Light Sun(Color color)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = color;
        RenderSettings.sun = sun;
        return sun;
    }

    private static ParticleSystem Smoke(string name, Color start)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.startColor = start;
        return ps;
    }

    [Fact]
    public void SmokeTakesTheSunsColourDarkerAtNightThanAtNoon()
    {
        var noonSun = WeatherContent.Presets[0].SunColor;
        var nightSun = WeatherContent.Presets[3].SunColor;
        var sun = Sun(noonSun);
        var grey = new Color(0.8f, 0.8f, 0.8f, 0.6f);
        var noon = Smoke("NoonSmoke", grey);
        noon.gameObject.AddComponent<ParticlesAmbientColor>();
        // Runs while the noon colour is still set, so this smoke takes its tint before the light
        // changes below.
        Frame();
        sun.color = nightSun;
        var night = Smoke("NightSmoke", grey);
        night.gameObject.AddComponent<ParticlesAmbientColor>();
        Frame();

        // Checked after the switch to the night sun, so it also shows that the noon smoke was not
        // tinted a second time.
        Assert.Equal(grey * noonSun, noon.startColor);
        Assert.Equal(grey * nightSun, night.startColor);
        // Adds the three colour channels without weights and leaves alpha out, as only the light
        // given off matters for the comparison.
        float Brightness(Color c) => c.r + c.g + c.b;
        Assert.True(Brightness(night.startColor) < Brightness(noon.startColor) * 0.7f, $"night {night.startColor} against noon {noon.startColor}");

        // The tint is taken once: a later change of light leaves it alone.
        sun.color = Color.white;
        Frame();
        Assert.Equal(grey * nightSun, night.startColor);
    }

    [Fact]
    public void TheLiverySmokeColourCompoundsWithTheSunOnEveryCall()
    {
        var sunColor = new Color(0.5f, 1f, 1f, 1f);
        Sun(sunColor);
        var ps = Smoke("TyreSmoke", Color.white);
        var tint = ps.gameObject.AddComponent<ParticlesAmbientAndCustomization>();
        var red = new Color(1f, 0.5f, 0.5f, 1f);
        // Takes effect at once, with no frame in between. White becomes (1, 0.5, 0.5) x (0.5, 1,
        // 1) = (0.5, 0.5, 0.5); the second call multiplies the result again and gives (0.25, 0.25,
        // 0.25). A caller that repeats the call therefore darkens the smoke each time.
        tint.ApplyColor(red);
        Assert.Equal(red * sunColor, ps.startColor);
        tint.ApplyColor(red);
        Assert.Equal(red * red * sunColor * sunColor, ps.startColor);
    }

    [Fact]
    public void ReflectionsReachEveryMaterialWithACubeSlotOnly()
    {
        var cube = new Cubemap(4);
        RenderSettings.customReflection = cube;
        var car = new GameObject("Car");
        var paint = new Material("Car/Paint");
        // Storing null under the cube property gives the material the slot without a texture. The
        // tyre material is left without it, and that difference decides which of the two receives
        // the cube.
        paint.SetTexture(SetMaterialsCubemap.CubeProperty, null);
        var tyre = new Material("Standard");
        var body = GameObject.CreateChild(car.transform, "Body");
        body.AddComponent<MeshRenderer>().sharedMaterials = new[] { paint, tyre };
        // The marker sits on the parent and the renderer on its child, so leaving name tags out
        // has to work for renderers below the tag object too. That is why just one renderer is
        // found.
        var tag = GameObject.CreateChild(car.transform, "NameTag");
        tag.AddComponent<TagMarker>();
        var tagMat = new Material("Standard");
        tagMat.SetTexture(SetMaterialsCubemap.CubeProperty, null);
        GameObject.CreateChild(tag.transform, "TagText").AddComponent<MeshRenderer>().sharedMaterial = tagMat;
        var reflections = car.AddComponent<SetMaterialsCubemap>();
        reflections.FindMeshrenders();
        Assert.Single(reflections.getMeshRenders());

        // In play the refresh waits to be asked (after the paint) and then lands at the end of the frame.
        Frame(2);
        Assert.Null(paint.GetTexture(SetMaterialsCubemap.CubeProperty));
        reflections.SetMaterialCubemap();
        Frame();
        Assert.Same(cube, paint.GetTexture(SetMaterialsCubemap.CubeProperty));
        // The hand-out must not create the slot on a material that lacks it.
        Assert.False(tyre.HasTexture(SetMaterialsCubemap.CubeProperty));
        Assert.Null(tagMat.GetTexture(SetMaterialsCubemap.CubeProperty));

        // The garage car refreshes on its own as soon as it appears.
        var menuPaint = new Material("Car/Paint");
        menuPaint.SetTexture(SetMaterialsCubemap.CubeProperty, null);
        var garage = new GameObject("GarageCar");
        garage.AddComponent<MeshRenderer>().sharedMaterial = menuPaint;
        var menu = garage.AddComponent<SetMaterialsCubemap>();
        // The renderers are collected before the menu flag is set, so the refresh in the next
        // frame has something to work on.
        menu.FindMeshrenders();
        menu.SetIsMenu(true);
        Frame();
        Assert.Same(cube, menuPaint.GetTexture(SetMaterialsCubemap.CubeProperty));
    }

    [Fact]
    public void AFigureTakesTheReflectionATenthOfASecondAfterItAppears()
    {
        var cube = new Cubemap(4);
        RenderSettings.customReflection = cube;
        var figure = new GameObject("Driver");
        var helmet = new Material("Standard");
        helmet.SetTexture(SetMaterialsCubemap.CubeProperty, null);
        GameObject.CreateChild(figure.transform, "Helmet").AddComponent<MeshRenderer>().sharedMaterial = helmet;
        var skinned = figure.AddComponent<SetMaterialCubemapSkinnedMesh>();
        skinned.GetAllMeshRenders();
        // Three frames are 0.05 s, short of the 0.1 s delay; the six that follow bring the total
        // to 0.15 s, safely past it.
        Frame(3);
        Assert.Null(helmet.GetTexture(SetMaterialsCubemap.CubeProperty));
        Frame(6);
        Assert.Same(cube, helmet.GetTexture(SetMaterialsCubemap.CubeProperty));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEffectHidesOrRemovesItselfFiveSecondsAfterItAppears(bool disable)
    {
        var fx = new GameObject("Effect");
        fx.AddComponent<AutoDestroyAfterSeconds>().Disable = disable;
        // 295 frames are about 4.92 s and ten more make about 5.08 s, so the five second mark is
        // bracketed with five frames to spare on either side.
        Frame(60 * 5 - 5);
        Assert.True(fx.activeSelf);
        Frame(10);
        if (disable)
        {
            Assert.False(fx.activeSelf);
            // Hiding must leave the object usable, so that it can be switched on again.
            Assert.False(fx.IsDestroyed);
        }
        else
        {
            Assert.True(fx.IsDestroyed);
        }
    }

    [Fact]
    public void AFollowerWhoseTargetIsRemovedTakesThePlayersCarInTheSameFrame()
    {
        var car = new GameObject("PlayerCar");
        car.transform.position = new Vector3(5f, 1f, 2f);
        car.transform.rotation = MathUtil.Euler(0f, 90f, 0f);
        VehicleSceneManager.RegisterPlayerVehicle(car.AddComponent<VehicleController>());
        var target = new GameObject("Target");
        target.transform.position = new Vector3(-3f, 0f, 0f);
        var follower = new GameObject("Follower").AddComponent<FollowTargetAndRotation>();
        follower.Target = target.transform;
        Frame();
        Assert.Equal(target.transform.position, follower.transform.position);

        EngineObject.Destroy(target);
        // Two frames are run after the removal, so the checks see the new target both chosen and
        // followed.
        Frame();
        Frame();
        Assert.Same(car.transform, follower.Target);
        Assert.True(Vector3.Distance(car.transform.position, follower.transform.position) < 1e-4f);
        // The dot product of two unit quaternions nears 1 when they describe the same turn, which
        // tolerates rounding better than comparing components.
        Assert.True(Quaternion.Dot(car.transform.rotation, follower.transform.rotation) > 0.9999f);
    }

    [Fact]
    public void SimpleMovementStepsPerFrameNotPerSecond()
    {
        var bird = new GameObject("Bird").AddComponent<SimpleObjectMovement>();
        bird.speed = 0.5f;
        bird.rotationSpeed = 90f;
        // Half a unit is covered in a single frame; a speed per second would give about 0.008. The
        // step comes before the turn, so this first one still goes along +Z.
        Frame();
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0.5f), bird.transform.position) < 1e-4f);
        Frame();

        // Turned a quarter after the first frame, the second step goes along +X.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 0.5f), bird.transform.position) < 1e-4f, $"at {bird.transform.position}");
    }

    /// <summary>
    /// Carries the name tag interface and nothing else. The method stays empty because the
    /// reflection test needs just the presence of the interface on the object.
    /// </summary>
    private sealed class TagMarker : Behaviour, IPlayerNameTag
    {
        public void SetupPlayerNickname(string playerName, int accountType, int backgroundIndex, int level, int platform)
        {
        }
    }
}
