using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Makes a drawn prize rise out of the opened box: hidden while the lid comes off, then it grows with a
/// little overshoot and keeps turning on the stand.
/// </summary>
public sealed class MisteryBoxPrizeReveal : Behaviour
{
    /// <summary>Seconds before the prize shows (the box's opening).</summary>
    public float Delay = 1.35f;

    /// <summary>Seconds the growth takes.</summary>
    public float GrowTime = 0.55f;

    /// <summary>Degrees per second.</summary>
    public float Spin = 40f;

    /// <summary>The scale the prize settles at.</summary>
    public float Size = 1f;

    private float elapsed;

    protected override void Start() => transform.localScale = Vector3.Zero;

    protected override void Update()
    {
        elapsed += Time.deltaTime;
        var t = Math.Clamp((elapsed - Delay) / GrowTime, 0f, 1f);

        // An ease-out with overshoot: 0 -> ~1.1 -> 1.
        const float Overshoot = 1.7f;
        var u = t - 1f;
        var grow = 1f + ((Overshoot + 1f) * u * u * u) + (Overshoot * u * u);
        transform.localScale = new Vector3(Size * grow);
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(0f, e.Y + (Spin * Time.deltaTime), 0f);
    }
}
