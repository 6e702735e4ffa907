/*
 * Lays out the dashboard's gauges and hands their moving parts to two components on the panel:
 * DashboardInputs receives the needles, gauges and nitro fill, DashboardDisplay the texts and the
 * shift light. Build creates each gauge with Dial, then adds red arcs, ticks, numbers and finally
 * the needle, so that later children draw over earlier ones. Ticks, numbers, arcs and needles
 * share one scale, measured in degrees clockwise from the lower left. Any new mark must use that
 * scale to line up with the needle. Build returns the inputs component for the caller to drive.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// Builds the in-race dashboard at the bottom right: tachometer with the gear, speedometer with the
/// digital speed, a small nitro dial and the nitro bar, on one rounded panel. Dials sweep 270 degrees
/// clockwise from the lower left; a needle at rest (z = 0) points at the start of its scale.
/// </summary>
public static class DashboardHud
{
    public static readonly Vector2 PanelSize = new(566f, 236f);

    /// <summary>The share of the laid-out size the dashboard is drawn at.</summary>
    public const float DisplayScale = 0.72f;
    /// <summary>
    /// Marks run from 135 degrees at the lower left, through 0 at the top, to 135 - 270 = -135 at
    /// the lower right.
    /// </summary>
    private const float Sweep = 270f;
    /// <summary>
    /// The z rotation of the scale's start. Positive z turns counterclockwise from straight up, so
    /// a mark at some degree sits at StartAngle minus that degree.
    /// </summary>
    private const float StartAngle = 135f;
    private static readonly Color Face = new(0.06f, 0.07f, 0.1f, 1f);
    private static readonly Color FaceBottom = new(0.015f, 0.015f, 0.025f, 1f);
    private static readonly Color Track = new(1f, 1f, 1f, 0.16f);
    private static readonly Color Redline = Color.FromHex("#FF3B2F");
    private static readonly Color NitroBlue = Color.FromHex("#3FA8FF");

    public static DashboardInputs Build(Transform canvas)
    {
        var panel = HudBuilder.Panel("Dashboard", canvas, UIAnchor.BottomRight, new Vector2(-16f, 14f), PanelSize, HudBuilder.PanelDark, 26f);
        // The pivot sits in the bottom right corner, so the scaling below shrinks the panel
        // towards that corner and its margins stay as given. The 566 by 236 layout shows at about
        // 408 by 170.
        panel.rectTransform.pivot = new Vector2(1f, 0f);

        // Laid out at full size, shown smaller in the corner so the road ahead stays in view.
        panel.transform.localScale = new System.Numerics.Vector3(DisplayScale, DisplayScale, 1f);
        panel.gradientBottom = HudBuilder.PanelDarker;
        panel.outlineColor = new Color(1f, 1f, 1f, 0.1f);
        panel.outlineWidth = 1.5f;
        var inputs = panel.gameObject.AddComponent<DashboardInputs>();
        var display = panel.gameObject.AddComponent<DashboardDisplay>();
        display.Inputs = inputs;
        var root = panel.transform;

        // Tachometer, 0 to 10 000 revs (37.5 revs a degree), red from 7 500.
        var tach = Dial("Tachometer", root, new Vector2(-126f, 14f), 196f, HudBuilder.AccentBright);
        // Revs are divided by revs per degree to get scale degrees: 7500 / 37.5 = 200 and 10000 /
        // 37.5 = 266.7, just inside the 270 degree sweep.
        RedArc(tach, 196f, 7500f / DashboardInputs.RpmPerDegree, 10000f / DashboardInputs.RpmPerDegree);
        for (var k = 0; k <= 10; k++)
        {
            var deg = k * 1000f / DashboardInputs.RpmPerDegree;
            // The arc turns red at 7500, but the first red tick and number are at 8, the first
            // whole thousand inside it.
            var tick = Tick(tach, 196f, deg, major: true, k >= 8 ? Redline : HudBuilder.TextWhite);
            // A half step follows each thousand except the last; 10500 revs would lie at 280
            // degrees, past the end of the scale.
            if (k < 10)
            {
                Tick(tach, 196f, deg + (500f / DashboardInputs.RpmPerDegree), major: false, HudBuilder.TextDim);
            }

            var number = Number(tach, 196f, deg, k.ToString(System.Globalization.CultureInfo.InvariantCulture), 17, k >= 8 ? Redline : HudBuilder.TextWhite);
            if (k >= 8)
            {
                // The red marks are registered for the colour-blind palette, like the arc behind
                // them, so the whole zone changes colour together.
                PaletteTint.OnGraphic(tick, Redline, SafePalette.Orange);
                PaletteTint.OnGraphic(number, Redline, SafePalette.Orange);
            }
        }

        LocalizedText.On(HudBuilder.Label("RpmUnit", tach, UIAnchor.Center, new Vector2(0f, 34f), new Vector2(120f, 16f), string.Empty, 11, HudBuilder.TextDim, bold: false), MenuTexts.Line.RpmTimes1000);
        var gearPlate = HudBuilder.Panel("GearPlate", tach, UIAnchor.Center, new Vector2(0f, -40f), new Vector2(54f, 48f), new Color(0f, 0f, 0f, 0.55f), 10f);
        gearPlate.outlineColor = HudBuilder.Accent with { a = 0.7f };
        gearPlate.outlineWidth = 1.5f;
        display.GearText = HudBuilder.Label("Gear", gearPlate.transform, UIAnchor.Center, new Vector2(0f, 1f), new Vector2(54f, 48f), "N", 34, HudBuilder.AccentBright);
        display.ShiftLight = HudBuilder.Panel("ShiftLight", tach, UIAnchor.Center, new Vector2(0f, -75f), new Vector2(26f, 8f), new Color(0.3f, 0.08f, 0.06f, 0.9f), 4f);
        // Starts fully transparent, so the arrow is unseen until the display component colours it.
        display.ShiftArrow = MenuSceneUi.Icon(tach, "ShiftArrow", UIIcon.ArrowUp, UIAnchor.Center, new Vector2(24f, -75f), 16f, Color.clear);
        var rpmNeedle = Needle(tach, 196f, Color.white);
        inputs.RPMNeedle = rpmNeedle.gameObject;
        // The needle goes to the inputs twice, as an object and as an image, so both fields must
        // be set to the same needle.
        inputs.rpmNeedleImage = rpmNeedle;

        // Speedometer, one degree per km/h (or mph).
        var speedo = Dial("Speedometer", root, new Vector2(-360f, 14f), 196f, HudBuilder.Accent);
        // The speed itself is the scale degree, so no conversion is needed. Marks come every 20,
        // with long ticks and numbers at multiples of 40; 260 therefore gets a short tick and no
        // number, 10 degrees before the sweep ends.
        for (var v = 0; v <= 260; v += 20)
        {
            var major = v % 40 == 0;
            Tick(speedo, 196f, v, major, major ? HudBuilder.TextWhite : HudBuilder.TextDim);
            if (major)
            {
                Number(speedo, 196f, v, v.ToString(System.Globalization.CultureInfo.InvariantCulture), 14, HudBuilder.TextWhite);
            }
        }

        display.SpeedText = HudBuilder.Label("Speed", speedo, UIAnchor.Center, new Vector2(0f, -38f), new Vector2(130f, 40f), "0", 36, HudBuilder.TextWhite);
        display.UnitText = HudBuilder.Label("SpeedUnit", speedo, UIAnchor.Center, new Vector2(0f, -64f), new Vector2(100f, 16f), "KM/H", 12, HudBuilder.Accent, bold: true);
        inputs.KMHNeedle = Needle(speedo, 196f, HudBuilder.Accent).gameObject;

        // Nitro: a small dial over the gap between the big ones, and the level bar along the bottom.
        var nos = Dial("NOSGauge", root, new Vector2(-243f, 128f), 84f, NitroBlue);
        // Replaces the 0.85 rim opacity that Dial has just set, so this must come after the call.
        nos.GetComponent<Image>()!.outlineColor = NitroBlue with { a = 0.6f };
        for (var k = 0; k <= 4; k++)
        {
            // Five ticks split the sweep into quarters of 67.5 degrees: 0, 67.5, 135, 202.5 and
            // 270.
            Tick(nos, 84f, k * Sweep / 4f, major: true, HudBuilder.TextDim);
        }

        HudBuilder.Label("NosLabel", nos, UIAnchor.Center, new Vector2(0f, -22f), new Vector2(60f, 14f), "NOS", 11, NitroBlue, bold: true);
        inputs.NOSGauge = nos.gameObject;
        inputs.NoSNeedle = Needle(nos, 84f, NitroBlue).gameObject;

        // Turbo boost under the nitro dial; fuel and engine heat in the left column.
        var turbo = Dial("turboGauge", root, new Vector2(-243f, 18f), 66f, HudBuilder.TextDim);
        // This scale spans only 230 degrees, with ticks at 0, 76.7, 153.3 and 230.
        MiniScale(turbo, 66f, 230f, 3);
        LocalizedText.On(HudBuilder.Label("TurboLabel", turbo, UIAnchor.Center, new Vector2(0f, -17f), new Vector2(60f, 12f), string.Empty, 9, HudBuilder.TextDim, bold: true), MenuTexts.Line.Boost);
        inputs.turboGauge = turbo.gameObject;
        inputs.turboNeedle = Needle(turbo, 66f, HudBuilder.TextWhite).gameObject;

        var fuel = Dial("fuelGauge", root, new Vector2(-525f, 128f), 66f, HudBuilder.TextDim);
        MiniScale(fuel, 66f, Sweep, 2);
        // For fuel the warning zone is at the low end, the first 40 degrees; for heat it is the
        // last 50.
        RedArc(fuel, 66f, 0f, 40f);
        LocalizedText.On(HudBuilder.Label("FuelLabel", fuel, UIAnchor.Center, new Vector2(0f, -17f), new Vector2(60f, 12f), string.Empty, 9, HudBuilder.TextDim, bold: true), MenuTexts.Line.Fuel);
        inputs.fuelGauge = fuel.gameObject;
        inputs.fuelNeedle = Needle(fuel, 66f, HudBuilder.TextWhite).gameObject;

        var heat = Dial("heatGauge", root, new Vector2(-525f, 42f), 66f, HudBuilder.TextDim);
        MiniScale(heat, 66f, Sweep, 2);
        RedArc(heat, 66f, 220f, 270f);
        LocalizedText.On(HudBuilder.Label("HeatLabel", heat, UIAnchor.Center, new Vector2(0f, -17f), new Vector2(60f, 12f), string.Empty, 9, HudBuilder.TextDim, bold: true), MenuTexts.Line.Temperature);
        inputs.heatGauge = heat.gameObject;
        inputs.heatNeedle = Needle(heat, 66f, HudBuilder.TextWhite).gameObject;

        // The bar is 566 - 136 = 430 wide. Its top is at 14 + 10 = 24, the height where the two
        // big dials begin, so moving either one needs a look at the other.
        var barBack = HudBuilder.Panel("NosBar", root, UIAnchor.BottomRight, new Vector2(-28f, 14f), new Vector2(PanelSize.X - 136f, 10f), new Color(1f, 1f, 1f, 0.1f), 5f);
        barBack.rectTransform.pivot = new Vector2(1f, 0f);
        // Takes the size of the bar behind it and is cropped by the fill amount, so the level
        // changes without resizing the image. It starts full.
        var fill = HudBuilder.Panel("NosFuelFill", barBack.transform, UIAnchor.Center, Vector2.Zero, barBack.rectTransform.sizeDelta, NitroBlue with { a = DashboardInputs.NosFillAlpha }, 5f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 1f;
        inputs.NosFuelFill = fill;
        return inputs;
    }

    // A round dial face with its scale track; returns the face (children are placed from its centre).
    private static Transform Dial(string name, Transform parent, Vector2 bottomRight, float size, Color rim)
    {
        var face = HudBuilder.Panel(name, parent, UIAnchor.BottomRight, bottomRight, new Vector2(size, size), Face, size / 2f);
        // With the pivot at the foot, the given x is the dial's centre line and y its lower edge.
        // The position is set again because of the new pivot, raised by 10: a y of 14 puts the
        // foot at 24.
        face.rectTransform.pivot = new Vector2(0.5f, 0f);
        face.rectTransform.anchoredPosition = bottomRight + new Vector2(0f, 10f);
        face.gradientBottom = FaceBottom;
        face.outlineColor = rim with { a = 0.85f };
        face.outlineWidth = 2.5f;
        // The track disc is 8 wider than the inner face drawn over it, which leaves a ring 4 wide
        // in view.
        var track = Arc(face.transform, "Track", size - 14f, 0f, Sweep, Track);
        var inner = HudBuilder.Panel("Inner", face.transform, UIAnchor.Center, Vector2.Zero, new Vector2(size - 22f, size - 22f), Face, (size - 22f) / 2f);
        inner.gradientBottom = FaceBottom;
        // Keeps the track at the very back; RedArc relies on this when it takes the place right
        // after it.
        track.transform.SetSiblingIndex(0);
        return face.transform;
    }

    /// <summary>
    /// Spreads steps + 1 ticks evenly over the span, both ends included. The step count is a
    /// divisor, so it must be at least 1.
    /// </summary>
    private static void MiniScale(Transform dial, float size, float span, int steps)
    {
        for (var k = 0; k <= steps; k++)
        {
            Tick(dial, size, k * span / steps, major: true, HudBuilder.TextDim);
        }
    }

    private static void RedArc(Transform dial, float size, float fromDeg, float toDeg)
    {
        var arc = Arc(dial, "Redline", size - 14f, fromDeg, toDeg - fromDeg, Redline with { a = 0.9f });
        PaletteTint.OnGraphic(arc, Redline with { a = 0.9f }, SafePalette.Orange with { a = 0.9f });
        // Slots the arc between the track at 0 and the inner face. Left as the last child, it
        // would show as a full wedge across the dial instead of a thin ring.
        arc.transform.SetSiblingIndex(1);
    }

    // A filled disc swept from a scale angle over so many degrees (the inner face covers its middle).
    private static Image Arc(Transform dial, string name, float size, float fromDeg, float spanDeg, Color color)
    {
        var img = HudBuilder.Panel(name, dial, UIAnchor.Center, Vector2.Zero, new Vector2(size, size), color, size / 2f);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 0;
        img.fillClockwise = true;
        // The fill is a share of the full circle, not of the sweep: a 270 degree track fills 0.75,
        // and the red zone of 66.7 degrees about 0.185.
        img.fillAmount = spanDeg / 360f;

        // Origin 0 starts at the bottom; turn it to the scale's start plus the offset.
        img.transform.localEulerAngles = new Vector3(0f, 0f, -(45f + fromDeg));
        return img;
    }

    private static Image Tick(Transform dial, float size, float deg, bool major, Color color)
    {
        // The tick hangs from an empty node at the dial's centre; turning the node swings the tick
        // round the rim and keeps it pointing at the centre.
        var pivot = HudBuilder.Node("TickPivot", dial).Place(UIAnchor.Center, Vector2.Zero, Vector2.Zero);
        pivot.transform.localEulerAngles = new Vector3(0f, 0f, StartAngle - deg);
        // Below a size of 100 the major flag no longer matters: ticks are then 5 long and 2 wide.
        var small = size < 100f;
        var len = small ? 5f : major ? 12f : 6f;
        var inset = small ? 12f : 13f;
        // Places the tick by its middle so that its outer end keeps the inset. On a 196 dial a
        // major tick is centred at 98 - 13 - 6 = 79 and ends at 85, just inside the inner face's
        // radius of 87.
        var tick = HudBuilder.Panel("Tick", pivot.transform, UIAnchor.Center, new Vector2(0f, (size / 2f) - inset - (len / 2f)), new Vector2(major && !small ? 3f : 2f, len), color, 1f);
        tick.raycastTarget = false;
        return tick;
    }

    private static Text Number(Transform dial, float size, float deg, string text, int fontSize, Color color)
    {
        var a = (StartAngle - deg) * MathUtil.Deg2Rad;
        var r = (size / 2f) - 40f;
        // The position is calculated rather than rotated, so the digits stay upright. On a 196
        // dial the radius is 58: degree 0 gives about (-41, -41), the lower left, and degree 135
        // gives (0, 58), the top.
        return HudBuilder.Label("N" + text, dial, UIAnchor.Center, new Vector2(-MathF.Sin(a) * r, MathF.Cos(a) * r), new Vector2(40f, 20f), text, fontSize, color);
    }

    // The needle turns around its foot at the dial's centre; its zero is the start of the scale.
    private static Image Needle(Transform dial, float size, Color color)
    {
        var zero = HudBuilder.Node("NeedleZero", dial).Place(UIAnchor.Center, Vector2.Zero, Vector2.Zero);
        // The parent node carries the start angle, so the needle's own rotation of 0 means the
        // start of the scale.
        zero.transform.localEulerAngles = new Vector3(0f, 0f, StartAngle);
        var length = (size / 2f) - 16f;
        var tail = size > 120f ? 14f : 5f;
        var needle = HudBuilder.Panel("Needle", zero.transform, UIAnchor.Center, Vector2.Zero, new Vector2(size > 120f ? 5f : 3f, length + tail), color, 2f);
        // The pivot is placed where the tail meets the pointer, so a short end sticks out behind
        // the centre. On a 196 dial that is 14 / (82 + 14), about 0.146 of the height.
        needle.rectTransform.pivot = new Vector2(0.5f, tail / (length + tail));
        needle.rectTransform.anchoredPosition = Vector2.Zero;
        var capSize = size > 120f ? 20f : 10f;
        // The cap is a child of the dial, added after the needle's node, so it covers the needle's
        // foot and does not turn with it.
        var cap = HudBuilder.Panel("Cap", dial, UIAnchor.Center, Vector2.Zero, new Vector2(capSize, capSize), new Color(0.16f, 0.17f, 0.2f, 1f), capSize / 2f);
        cap.outlineColor = color with { a = 0.8f };
        cap.outlineWidth = 2f;
        return needle;
    }
}
