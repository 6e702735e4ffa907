/*
 * Turns a time into a float by finding the two keys around it and mixing their values. AddKey
 * keeps the list sorted by time, and both length and Evaluate depend on that order. The smooth
 * flag is read at evaluation, so changing it also reshapes a curve already built.
 */
namespace Stuntline.Engine;

/// <summary>A float over time through keyframes, eased (smooth) or linear between them, held flat outside.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> keys = new();

    public AnimationCurve(params Keyframe[] keyframes)
    {
        foreach (var k in keyframes)
        {
            AddKey(k);
        }
    }

    /// <summary>True eases in and out of every key; false interpolates straight.</summary>
    public bool smooth { get; set; } = true;

    public IReadOnlyList<Keyframe> Keys => keys;

    public float length => keys.Count == 0 ? 0f : keys[^1].time;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1)) { smooth = false };

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float v) => new(new Keyframe(0f, v));

    public void AddKey(Keyframe k)
    {
        // Walks back past strictly later keys only, so a key with an equal time lands after those
        // already there.
        var i = keys.Count;
        while (i > 0 && keys[i - 1].time > k.time)
        {
            i--;
        }

        keys.Insert(i, k);
    }

    public AnimationCurve AddKey(float time, float value)
    {
        AddKey(new Keyframe(time, value));
        return this;
    }

    public float Evaluate(float t)
    {
        if (keys.Count == 0)
        {
            return 0f;
        }

        if (t <= keys[0].time)
        {
            return keys[0].value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            // Where two keys share a time, that exact time gives the earlier key's value and
            // anything just after starts from the later one, which makes a step.
            if (t <= b.time)
            {
                var a = keys[i - 1];
                var span = b.time - a.time;
                var u = span <= 0f ? 1f : (t - a.time) / span;
                if (smooth)
                {
                    // Smoothstep: a quarter of the way becomes 0.25 * 0.25 * 2.5 = 0.15625, while
                    // the midpoint stays 0.5.
                    u = u * u * (3f - (2f * u));
                }

                return a.value + ((b.value - a.value) * u);
            }
        }

        return keys[^1].value;
    }
}
