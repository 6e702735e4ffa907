namespace Stuntline.Engine;

/// <summary>Curves that drive properties of an object and of its children (by path such as "Panel/Icon").</summary>
public sealed class AnimationClip
{
    private readonly List<Binding> bindings = new();

    public AnimationClip(string name, bool loop = false)
    {
        this.name = name;
        isLooping = loop;
    }

    public string name { get; }

    public bool isLooping { get; set; }

    /// <summary>Seconds; the last key of the longest curve unless set.</summary>
    public float length
    {
        get
        {
            if (explicitLength > 0f)
            {
                return explicitLength;
            }

            var l = 0f;
            foreach (var b in bindings)
            {
                l = Math.Max(l, b.Curve.length);
            }

            return l;
        }

        set => explicitLength = value;
    }

    public IReadOnlyList<Binding> Bindings => bindings;

    private float explicitLength;

    /// <summary>Adds a curve for a property of the object at a path below the animator ("" for the animator's own object).</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        bindings.Add(new Binding(path, property, curve));
        return this;
    }

    /// <summary>One curve and what it drives.</summary>
    public sealed record Binding(string Path, AnimatedProperty Property, AnimationCurve Curve);
}
