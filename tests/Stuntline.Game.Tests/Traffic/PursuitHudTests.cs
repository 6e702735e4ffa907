/*
 * Takes the pursuit display through the start and end of a chase and checks its banner text and
 * its edge lights. One test answers the chase question itself through IsChased, one calls Step
 * with chosen times, and one leaves the display to find the chase through the managers. The
 * display keeps its phase between frames, so the order of chase changes and frames decides what
 * each check sees.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class PursuitHudTests : GameplayFixture
{
    private readonly PursuitHud hud;

    public PursuitHudTests() => hud = PursuitHud.Build(HudBuilder.Canvas("Hud", 10).transform);

    /// <summary>
    /// Adds up the alpha of the strips on both sides, so a single number tells how strongly the
    /// edges are lit.
    /// </summary>
    private float EdgeAlpha()
    {
        var sum = 0f;
        foreach (var strip in hud.LeftStrips)
        {
            sum += strip.color.a;
        }

        foreach (var strip in hud.RightStrips)
        {
            sum += strip.color.a;
        }

        return sum;
    }

    [Fact]
    public void AChaseRaisesTheBannerAndItsEndShowsEscapedUntilTheBannerClears()
    {
        var chased = false;
        // The lambda captures the variable itself, so a later change to chased reaches the display
        // on its next frame.
        hud.IsChased = () => chased;
        Frame();
        Assert.False(hud.Banner!.activeSelf);
        Assert.False(hud.Edges!.activeSelf);

        chased = true;
        Frame(30);
        Assert.Equal(PursuitHud.Phase.Chased, hud.State);
        Assert.True(hud.Banner.activeSelf);
        Assert.True(hud.Edges.activeSelf);
        Assert.Equal(PursuitHud.PursuitText, hud.BannerText!.text);

        chased = false;
        Frame();
        Assert.Equal(PursuitHud.EscapedText, hud.BannerText.text);
        Assert.True(hud.Banner.activeSelf);
        Assert.False(hud.Edges.activeSelf);

        // A new chase during "ESCAPED" is a pursuit again, and its end holds "ESCAPED" afresh.
        Frame(60);
        chased = true;
        Frame();
        Assert.Equal(PursuitHud.PursuitText, hud.BannerText.text);
        chased = false;
        // This stops 10 frames before the hold ends, and the next 20 frames pass its end by 10.
        // Had the first hold kept running through the second chase, it would be over by now, as
        // more than 60 frames have gone by since it began.
        Frame((int)(PursuitHud.EscapedHold * 60f) - 10);
        Assert.Equal(PursuitHud.EscapedText, hud.BannerText.text);
        Frame(20);
        Assert.Equal(PursuitHud.Phase.Off, hud.State);
        Assert.False(hud.Banner.activeSelf);
    }

    [Fact]
    public void TheEdgeLightsPulseAndHoldStillWithReducedMotion()
    {
        var seen = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            hud.Step(true, 1f / 60f);
            // Rounding to three places keeps tiny differences from counting as separate levels of
            // the pulse.
            seen.Add(MathF.Round(hud.LeftStrips[0].color.a, 3));
        }

        Assert.True(seen.Count > 5, "the red side should rise and fall");
        Assert.Contains(0f, seen);

        // The setting is shared by the whole program, so the finally block puts it back even when
        // a check fails.
        GameSettings.ReducedMotion.Set(1);
        try
        {
            hud.Step(true, 0.1f);
            var steady = EdgeAlpha();
            Assert.True(steady > 0f);
            // Twenty steps of 0.037 add up to 0.74 seconds, longer than the half second in which
            // the pulse above was seen to move.
            for (var i = 0; i < 20; i++)
            {
                hud.Step(true, 0.037f);
                Assert.Equal(steady, EdgeAlpha(), 4);
            }
        }
        finally
        {
            GameSettings.ReducedMotion.Set(0);
        }
    }

    [Fact]
    public void TheBannerFollowsTheTrafficManagersPoliceCars()
    {
        var go = new GameObject("Manager");
        // The object stays off until trafficManager is set, so the manager becomes active with its
        // police list already in reach.
        go.SetActive(false);
        var manager = go.AddComponent<GameplayManager>();
        var traffic = new GameObject("Traffic").AddComponent<TrafficManager>();
        manager.trafficManager = traffic;
        go.SetActive(true);
        var police = new GameObject("Police");
        var ai = police.AddComponent<PoliceAI>();
        traffic.PoliceVehiclesObjects.Add(police);
        Frame();
        Assert.False(hud.Banner!.activeSelf);

        ai.isChasing = true;
        Frame();
        Assert.Equal(PursuitHud.PursuitText, hud.BannerText!.text);
        ai.isChasing = false;
        Frame();
        Assert.Equal(PursuitHud.EscapedText, hud.BannerText.text);
    }
}
