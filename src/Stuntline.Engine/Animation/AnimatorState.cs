namespace Stuntline.Engine;

/// <summary>
/// A named state of a controller: one clip, or a one-dimensional blend of clips along a float parameter
/// (each clip at a threshold; the two around the parameter's value are mixed).
/// </summary>
public sealed class AnimatorState
{
    private readonly List<(float Threshold, AnimationClip Clip)> blend = new();

    public AnimatorState(string name, AnimationClip? motion = null)
    {
        this.name = name;
        this.motion = motion;
    }

    public string name { get; }

    public AnimationClip? motion { get; set; }

    public float speed { get; set; } = 1f;

    /// <summary>The float parameter that mixes the blend clips (null: a single-clip state).</summary>
    public string? blendParameter { get; set; }

    /// <summary>When set, the state moves on to this one when its clip ends (clips that do not loop).</summary>
    public string? next { get; set; }

    public IReadOnlyList<(float Threshold, AnimationClip Clip)> blendClips => blend;

    public AnimatorState AddBlendClip(float threshold, AnimationClip clip)
    {
        var i = blend.Count;
        while (i > 0 && blend[i - 1].Threshold > threshold)
        {
            i--;
        }

        blend.Insert(i, (threshold, clip));
        return this;
    }

    internal float Length
    {
        get
        {
            if (motion is not null)
            {
                return motion.length;
            }

            var l = 0f;
            foreach (var (_, c) in blend)
            {
                l = Math.Max(l, c.length);
            }

            return l;
        }
    }

    internal bool Loops => motion?.isLooping ?? (blend.Count > 0 && blend[0].Clip.isLooping);
}
