/*
 * Builds the four animation controllers that ComboHud attaches to the combo panel, its points, its
 * multiplier and its stunt icon. Each method returns a new controller that rests in "Idle" and has
 * one or more one-shot states, which name the state that follows them through next. State names
 * must match what the stunt code plays, and child paths must match the object names ComboHud
 * creates under the animated object. One-shot clips mostly end on the values of the state they
 * lead to, so the hand-over shows no jump.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The animation controllers of the combo panel, with the state names the stunt combo plays:
/// "Idle", "Broken", "PointsMultiplierIncrease", "PointsMultiplierBroken", "StuntPointsDisplayBroken"
/// and "PointIcon".
/// </summary>
public static class ComboAnimations
{
    /// <summary>The whole panel: still when idle, a shake and a red flash when the combo breaks.</summary>
    public static AnimatorController Display()
    {
        var c = new AnimatorController("StuntPointDisplay") { defaultState = "Idle" };
        c.AddState("Idle", new AnimationClip("DisplayIdle")
            .SetCurve(string.Empty, AnimatedProperty.Scale, AnimationCurve.Constant(1f))
            .SetCurve(string.Empty, AnimatedProperty.RotationZ, AnimationCurve.Constant(0f)));
        // A swing that dies away: 5 degrees one way, 5 back, then 3.5 and 2, level again at 0.32
        // s.
        var shake = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.05f, 5f), new Keyframe(0.1f, -5f), new Keyframe(0.16f, 3.5f), new Keyframe(0.23f, -2f), new Keyframe(0.32f, 0f));
        // The curves end at different times: shake at 0.32 s, scale at 0.4 s, flash at 0.9 s. The
        // words and the cross stay opaque until 0.6 s so they can be read while the red behind
        // them is already fading. Idle has no alpha curves, so this clip must itself bring all
        // three back to 0; otherwise the flash would have nothing here to clear it.
        var broken = c.AddState("StuntPointsDisplayBroken", new AnimationClip("DisplayBroken")
            .SetCurve(string.Empty, AnimatedProperty.RotationZ, shake)
            .SetCurve(string.Empty, AnimatedProperty.Scale, new AnimationCurve(new Keyframe(0f, 1.08f), new Keyframe(0.12f, 0.94f), new Keyframe(0.4f, 1f)))
            .SetCurve("BrokeScreenIUI", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0.85f), new Keyframe(0.25f, 0.6f), new Keyframe(0.9f, 0f)))
            .SetCurve("BrokeScreenIUI/BrokenText", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 1f), new Keyframe(0.9f, 0f)))
            .SetCurve("BrokeScreenIUI/BrokenIcon", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 1f), new Keyframe(0.9f, 0f))));
        broken.next = "Idle";
        return c;
    }

    /// <summary>The points: they swell and warm up as the window runs out ("Blend"), and flash red on a break.</summary>
    public static AnimatorController Points()
    {
        var c = new AnimatorController("StuntPoints") { defaultState = "Idle" };
        c.AddParameter("Blend");
        var idle = c.AddState("Idle");
        // Idle is a blend of two clips steered by this parameter, which the controller must
        // declare under the same name: 0 gives the calm look, 1 the closing one.
        idle.blendParameter = "Blend";
        idle.AddBlendClip(0f, new AnimationClip("PointsCalm")
            .SetCurve(string.Empty, AnimatedProperty.Scale, AnimationCurve.Constant(1f))
            .SetCurve("PointText", AnimatedProperty.ColorG, AnimationCurve.Constant(1f))
            .SetCurve("PointText", AnimatedProperty.ColorB, AnimationCurve.Constant(1f)));
        // Only green and blue are lowered, and red is left alone, so white text turns amber as it
        // grows to 1.16.
        idle.AddBlendClip(1f, new AnimationClip("PointsClosing")
            .SetCurve(string.Empty, AnimatedProperty.Scale, AnimationCurve.Constant(1.16f))
            .SetCurve("PointText", AnimatedProperty.ColorG, AnimationCurve.Constant(0.78f))
            .SetCurve("PointText", AnimatedProperty.ColorB, AnimationCurve.Constant(0.25f)));
        // Green and blue drop to 0.2, which leaves red dominant. They hold until 0.35 s and are
        // back at white by 0.7 s, after the scale has settled at 0.5 s. The end values are those
        // of the calm clip.
        var broken = c.AddState("Broken", new AnimationClip("PointsBroken")
            .SetCurve(string.Empty, AnimatedProperty.Scale, new AnimationCurve(new Keyframe(0f, 1.35f), new Keyframe(0.5f, 1f)))
            .SetCurve("PointText", AnimatedProperty.ColorG, new AnimationCurve(new Keyframe(0f, 0.2f), new Keyframe(0.35f, 0.2f), new Keyframe(0.7f, 1f)))
            .SetCurve("PointText", AnimatedProperty.ColorB, new AnimationCurve(new Keyframe(0f, 0.2f), new Keyframe(0.35f, 0.2f), new Keyframe(0.7f, 1f))));
        broken.next = "Idle";
        return c;
    }

    /// <summary>The multiplier: a punch on every step, a shrink on a break.</summary>
    public static AnimatorController Multiplier()
    {
        var c = new AnimatorController("StuntMultiplier") { defaultState = "Idle" };
        // The idle blue of 0.23 is repeated at the end of both one-shot clips below; change it in
        // all three places or the colour jumps when they return to Idle.
        c.AddState("Idle", new AnimationClip("MultiplierIdle")
            .SetCurve(string.Empty, AnimatedProperty.Scale, AnimationCurve.Constant(1f))
            .SetCurve("MultiplierText", AnimatedProperty.ColorB, AnimationCurve.Constant(0.23f)));
        // The scale starts at 1.75, undershoots to 0.9, rebounds to 1.05 and rests at 1. Blue
        // falls from 1 to 0.23 over the same 0.36 s, so the digit flashes pale and then regains
        // its colour.
        var up = c.AddState("PointsMultiplierIncrease", new AnimationClip("MultiplierUp")
            .SetCurve(string.Empty, AnimatedProperty.Scale, new AnimationCurve(new Keyframe(0f, 1.75f), new Keyframe(0.12f, 0.9f), new Keyframe(0.24f, 1.05f), new Keyframe(0.36f, 1f)))
            .SetCurve("MultiplierText", AnimatedProperty.ColorB, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.36f, 0.23f))));
        up.next = "Idle";
        // Shrinks to 0.6 within 0.15 s and takes until 0.5 s to recover. Blue stays at its idle
        // value, so the shrink alone marks the break here.
        var broken = c.AddState("PointsMultiplierBroken", new AnimationClip("MultiplierBroken")
            .SetCurve(string.Empty, AnimatedProperty.Scale, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.15f, 0.6f), new Keyframe(0.5f, 1f)))
            .SetCurve("MultiplierText", AnimatedProperty.ColorB, AnimationCurve.Constant(0.23f)));
        broken.next = "Idle";
        return c;
    }

    /// <summary>The stunt icon: pops in spinning when a new stunt starts; idle leaves its opacity to the combo.</summary>
    public static AnimatorController Icon()
    {
        var c = new AnimatorController("StuntIcon") { defaultState = "Idle" };
        c.AddState("Idle", new AnimationClip("IconIdle").SetCurve(string.Empty, AnimatedProperty.Scale, AnimationCurve.Constant(1f)));
        // The turn covers the last 30 degrees, from 330 to 360, so the icon ends upright. Opacity
        // is full at 0.1 s, before the scale peaks at 1.3.
        var pop = c.AddState("PointIcon", new AnimationClip("IconPop")
            .SetCurve(string.Empty, AnimatedProperty.Scale, new AnimationCurve(new Keyframe(0f, 0.2f), new Keyframe(0.16f, 1.3f), new Keyframe(0.32f, 1f)))
            .SetCurve(string.Empty, AnimatedProperty.RotationZ, new AnimationCurve(new Keyframe(0f, 330f), new Keyframe(0.24f, 360f)))
            .SetCurve(string.Empty, AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 1f))));
        // Leads to a separate state instead of Idle, because Idle has no alpha curve and would not
        // hold the icon opaque.
        pop.next = "IconShown";
        // Has no next state, so the icon stays shown until another state is played.
        c.AddState("IconShown", new AnimationClip("IconShown")
            .SetCurve(string.Empty, AnimatedProperty.Scale, AnimationCurve.Constant(1f))
            .SetCurve(string.Empty, AnimatedProperty.Alpha, AnimationCurve.Constant(1f)));
        return c;
    }
}
