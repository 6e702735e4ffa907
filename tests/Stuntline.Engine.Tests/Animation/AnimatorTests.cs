/*
 * Tests the Animator by stepping the fixture's host frame by frame and reading back the pose and
 * the current state. PanelController builds the shared controller, with a still state, a timed
 * state that leads back to it and a blended state. Expected values follow from frame time
 * multiplied by frame count.
 */
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Engine.Tests.Animation;

public class AnimatorTests : RuntimeFixture
{
    private static AnimatorController PanelController()
    {
        var c = new AnimatorController("Panel").AddParameter("Blend");
        // The constant scale of 1 puts the object back to size after Pop, which makes the return
        // to Idle visible in the pose.
        c.AddState("Idle", new AnimationClip("Idle").SetCurve("", AnimatedProperty.Scale, AnimationCurve.Constant(1f)));
        var pop = new AnimationClip("Pop").SetCurve("", AnimatedProperty.Scale, AnimationCurve.Linear(0f, 1f, 0.5f, 2f))
            .SetCurve("Icon", AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        c.AddState("Pop", pop).next = "Idle";
        var low = new AnimationClip("Low").SetCurve("", AnimatedProperty.PositionY, AnimationCurve.Constant(0f));
        var high = new AnimationClip("High").SetCurve("", AnimatedProperty.PositionY, AnimationCurve.Constant(100f));
        c.AddState("Points").blendParameter = "Blend";
        c.GetState("Points")!.AddBlendClip(0f, low).AddBlendClip(1f, high);
        return c;
    }

    [Fact]
    public void PlaysNamedStatesOverTimeAndMovesOnWhenAClipEnds()
    {
        var go = new GameObject("Panel");
        var icon = UIBuilder.Image(go.transform, "Icon");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = PanelController();
        Host.FrameTime = 0.05f;
        Host.Run(1);
        Assert.Equal("Idle", anim.currentStateName);

        anim.Play("Pop", 0);
        // Five frames of 0.05 s are 0.25 s, half of the 0.5 s clip: scale 1.5 and alpha 0.5.
        Host.Run(5);
        Assert.Equal(1.5f, go.transform.localScale.X, 3);
        Assert.Equal(0.5f, icon.color.a, 3);
        anim.Play("Pop", 0);
        Host.Run(1);
        // Playing the state that is already running must not restart it: time goes on to about
        // 0.6, where a restart would give 0.1.
        Assert.True(anim.GetCurrentAnimatorStateInfo().normalizedTime > 0.5f);
        Host.Run(10);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Idle"));
        Assert.Equal(1f, go.transform.localScale.X, 3);

        anim.Play("Nope");
        Assert.Equal("Idle", anim.currentStateName);
    }

    [Fact]
    public void BlendParameterMixesClipsAndFrozenTimeHoldsThePose()
    {
        var go = new GameObject("Points");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = PanelController();
        anim.Play("Points");
        anim.SetFloat("Blend", 0.75f);
        Host.Run(1);
        // A blend of 0.75 between heights 0 and 100 gives 75.
        Assert.Equal(75f, go.transform.localPosition.Y, 3);

        anim.Play("Pop");
        Time.timeScale = 0f;
        Host.Run(10);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        Host.Run(40);
        Assert.Equal("Idle", anim.currentStateName);
        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1f;
    }
}
