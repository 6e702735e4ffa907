/*
 * Checks that loading the Freeroam scene leaves the original of each traffic and police car
 * template already held by Resources, so that no car has to be built while driving.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class TrafficSceneTests
{
    [Fact]
    public void EveryTrafficAndPoliceCarIsBuiltWithTheMapSoNoneIsBuiltMidDrive()
    {
        using var world = new GameplayFixture();
        GameSetup.RegisterAll();
        SceneManager.LoadScene("Freeroam");
        world.Frame();

        // Captured before any template is asked for its original (asking builds one that is missing).
        var held = new List<GameObject>();
        Resources.HeldOriginals(held);
        var paths = Enumerable.Range(0, TrafficTemplates.TrafficCount).Select(i => TrafficManager.TrafficTemplatePrefix + i)
            .Concat(Enumerable.Range(0, TrafficTemplates.PoliceCount).Select(i => TrafficManager.PoliceTemplatePrefix + i))
            .ToList();
        // Assert.All passes on an empty list, so without this check a count of zero would make the
        // test succeed without testing a car.
        Assert.True(TrafficTemplates.TrafficCount > 0 && TrafficTemplates.PoliceCount > 0);
        Assert.All(paths, p => Assert.Contains(Resources.LoadTemplate(p)!.Original, held));
    }
}
