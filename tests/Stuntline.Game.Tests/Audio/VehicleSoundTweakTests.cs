/*
 * Checks the sounds a spawned car makes: the whine of a straight-cut gearbox, the horn, the turbo
 * and exhaust sounds that some cars replace, and the relay that turns animation events into
 * actions. The whine's volume is tested as a pure function of revs, speed and throttle. The other
 * car tests spawn a car through the fixture and run a few frames before they read its components.
 * The relay needs no car, only a bare object.
 */
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class VehicleSoundTweakTests : AppearanceFixture
{
    /// <summary>
    /// The expected volume is a product of factors. In the third row the revs are at 45 %, the car
    /// stands still and the throttle is shut, which gives 0.5 * 0.5 * 0.7 = 0.175. The first and
    /// last rows differ only in throttle, so they pin the limit: above 0.9 the factor is 1, at
    /// exactly 0.9 it is 0.7.
    /// </summary>
    [Theory]
    [InlineData(7200f, 8000f, 240f, 300f, 0.95f, 1f)] // revs at 90 %, speed at 80 %, full throttle
    [InlineData(8000f, 8000f, 300f, 300f, 1f, 1f)]
    [InlineData(3600f, 8000f, 0f, 300f, 0f, 0.5f * 0.5f * 0.7f)] // standstill, idle throttle
    [InlineData(7200f, 8000f, 240f, 300f, 0.9f, 0.7f)] // 0.9 is not above 0.9
    public void TheStraightCutWhineFollowsRevsSpeedAndThrottle(float rpm, float maxRpm, float speed, float maxSpeed, float throttle, float volume) =>
        Assert.Equal(volume, StraightCutGearbox.Volume(rpm, maxRpm, speed, maxSpeed, throttle), 4);

    [Fact]
    public void TheWhineSourceLoopsAtTheTurboPositionAndIsPitchedTwiceItsVolume()
    {
        var car = Spawn("Razorback");
        Frame(3);
        var box = car.GetComponent<StraightCutGearbox>()!;
        var source = box.Source!;
        Assert.Equal(StraightCutGearbox.SourceName, source.gameObject.Name);
        Assert.True(source.loop && source.isPlaying);
        Assert.Equal((3f, 13f), (source.minDistance, source.maxDistance));
        // Compared with the volume of the same moment, so the check holds whatever revs the car
        // idles at.
        Assert.Equal(2f * source.volume, source.pitch, 4);
        Assert.Null(Spawn("Sparrow").GetComponent<StraightCutGearbox>());
    }

    [Fact]
    public void TheHighBeamControlSoundsTheHornWithAFlashAndASecondPressWaits()
    {
        var car = Spawn();
        Frame(3);
        var controller = car.GetComponent<VehicleController>()!;
        var horn = car.GetComponent<CarHupe>()!;
        Assert.Equal(CarHupe.SourceName, horn.HupeSource!.gameObject.Name);
        Assert.Equal(0.2f, horn.HupeSource.dopplerLevel);

        controller.SoundHorn();
        Frame();
        Assert.True(controller.highBeamHeadLightsOn);
        Assert.True(horn.isSounding);
        // The clip's length in frames at 60 a second. For a one second clip, 30 frames pass before
        // the second press and 36 after it. That is past the end of the first sounding, but too
        // short for one restarted by the second press, so a restart would fail the checks below.
        var frames = (int)MathF.Ceiling(horn.clipLength * 60f);
        Frame(frames / 2);
        controller.SoundHorn(); // ignored while it sounds
        Frame(frames / 2 + 6);
        Assert.False(controller.highBeamHeadLightsOn);
        Assert.False(horn.isSounding);
    }

    [Fact]
    public void CarsWithTheirOwnTurboAndExhaustSoundDifferentFromAPlainCar()
    {
        var plain = Spawn("Sparrow");
        var own = Spawn("Kestrel");
        var loud = Spawn("Bruiser");
        Frame(3);
        var plainSounds = plain.GetComponent<VehicleSounds>()!;
        var ownSounds = own.GetComponent<VehicleSounds>()!;
        Assert.Equal(OverrideCarTurboSound.DefaultTurboVolume, plainSounds.turboBlowVolume);
        Assert.Equal(own.GetComponent<OverrideCarTurboSound>()!.TurboVolume, ownSounds.turboBlowVolume);
        Assert.NotSame(plainSounds.turbo.clip, ownSounds.turbo.clip);
        Assert.Equal(own.GetComponent<OverrideCarTurboSound>()!.blowoutClip, ownSounds.blowOffClips);

        var flames = loud.GetComponent<OverrideCarFlameSound>()!;
        Assert.NotEmpty(flames.exhaustFlameClips);
        Assert.Null(plain.GetComponent<OverrideCarFlameSound>());

        // Each addition is carried by at least two catalogue cars.
        Assert.True(CarSoundContent.StraightCutCars.Count >= 2);
        Assert.True(CarSoundContent.OwnTurboCars.Count >= 2);
        Assert.True(CarSoundContent.OwnExhaustCars.Count >= 2);
    }

    [Fact]
    public void AnAnimationEventRunsItsConfiguredActionAndIgnoresTheRest()
    {
        var relay = new GameObject("Car").AddComponent<OnAnimationEvent>();
        var ran = 0;
        // The list holds two entries, so index 0 runs the action, index 1 meets the null, and 7
        // and -1 lie outside it. An exception from any of these would fail the test as surely as a
        // wrong count.
        relay.Events.Add(() => ran++);
        relay.Events.Add(null);
        relay.StartEvent(0);
        relay.StartEvent(1);
        relay.StartEvent(7);
        relay.StartEvent(-1);
        Assert.Equal(1, ran);
    }
}
