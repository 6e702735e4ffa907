namespace Stuntline.Engine;

/// <summary>
/// A second-order filter section (transposed direct form II) for a stereo signal, with the
/// coefficients of the classic cookbook low-pass and high-pass shapes.
/// </summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float l1, l2, r1, r2;
    private float lastCutoff, lastQ;
    private bool lastHigh;

    /// <summary>Recomputes coefficients only when the shape changed since the last call.</summary>
    public void Configure(bool highPass, float cutoff, float q, int rate)
    {
        if (cutoff == lastCutoff && q == lastQ && highPass == lastHigh && b0 != 0f)
        {
            return;
        }

        lastCutoff = cutoff;
        lastQ = q;
        lastHigh = highPass;
        var f = Math.Clamp(cutoff, 10f, rate * 0.45f);
        var w0 = 2.0 * Math.PI * f / rate;
        var cos = Math.Cos(w0);
        var alpha = Math.Sin(w0) / (2.0 * Math.Max(q, 0.1f));
        var a0 = 1.0 + alpha;
        double nb0, nb1, nb2;
        if (highPass)
        {
            nb0 = (1.0 + cos) / 2.0;
            nb1 = -(1.0 + cos);
            nb2 = nb0;
        }
        else
        {
            nb0 = (1.0 - cos) / 2.0;
            nb1 = 1.0 - cos;
            nb2 = nb0;
        }

        b0 = (float)(nb0 / a0);
        b1 = (float)(nb1 / a0);
        b2 = (float)(nb2 / a0);
        a1 = (float)(-2.0 * cos / a0);
        a2 = (float)((1.0 - alpha) / a0);
    }

    public void Reset()
    {
        l1 = l2 = r1 = r2 = 0f;
    }

    /// <summary>Filters interleaved stereo frames in place.</summary>
    public void Process(Span<float> stereo)
    {
        float z1 = l1, z2 = l2, y1 = r1, y2 = r2;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            var x = stereo[i];
            var y = (b0 * x) + z1;
            z1 = (b1 * x) - (a1 * y) + z2;
            z2 = (b2 * x) - (a2 * y);
            stereo[i] = y;

            x = stereo[i + 1];
            y = (b0 * x) + y1;
            y1 = (b1 * x) - (a1 * y) + y2;
            y2 = (b2 * x) - (a2 * y);
            stereo[i + 1] = y;
        }

        // Denormals and blown-up states (a NaN cutoff fed in by a caller) must not stick.
        l1 = Sane(z1);
        l2 = Sane(z2);
        r1 = Sane(y1);
        r2 = Sane(y2);
    }

    private static float Sane(float v) => float.IsFinite(v) && MathF.Abs(v) > 1e-20f ? v : 0f;
}
