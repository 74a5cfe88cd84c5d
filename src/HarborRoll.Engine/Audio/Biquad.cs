namespace HarborRoll.Engine.Audio;

/// <summary>A second-order filter (the usual audio cookbook low-pass, high-pass and band-pass shapes).</summary>
public sealed class Biquad
{
    private float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;

    public static Biquad LowPass(float cutoff, float q = 0.7071f, int sampleRate = Synth.SampleRate)
    {
        var f = new Biquad();
        f.SetLowPass(cutoff, q, sampleRate);
        return f;
    }

    public static Biquad HighPass(float cutoff, float q = 0.7071f, int sampleRate = Synth.SampleRate)
    {
        var f = new Biquad();
        f.SetHighPass(cutoff, q, sampleRate);
        return f;
    }

    public static Biquad BandPass(float centre, float q = 1f, int sampleRate = Synth.SampleRate)
    {
        var f = new Biquad();
        f.SetBandPass(centre, q, sampleRate);
        return f;
    }

    public void SetLowPass(float cutoff, float q = 0.7071f, int sampleRate = Synth.SampleRate)
    {
        var (cos, alpha) = Prepare(cutoff, q, sampleRate);
        Set((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public void SetHighPass(float cutoff, float q = 0.7071f, int sampleRate = Synth.SampleRate)
    {
        var (cos, alpha) = Prepare(cutoff, q, sampleRate);
        Set((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public void SetBandPass(float centre, float q = 1f, int sampleRate = Synth.SampleRate)
    {
        var (cos, alpha) = Prepare(centre, q, sampleRate);
        Set(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = float.IsFinite(y) ? y : 0f;
        return y1;
    }

    /// <summary>Filters the buffer in place.</summary>
    public void Apply(float[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Process(buffer[i]);
        }
    }

    /// <summary>
    /// Filters a buffer that loops: one pass warms the filter up on the buffer itself, so the second
    /// (kept) pass starts in the state the loop's end leaves and the seam stays continuous.
    /// </summary>
    public void ApplyLooped(float[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            Process(buffer[i]);
        }
        Apply(buffer);
    }

    private static (float Cos, float Alpha) Prepare(float frequency, float q, int sampleRate)
    {
        float f = Math.Clamp(frequency, 10f, sampleRate * 0.45f);
        float w = 2f * MathF.PI * f / sampleRate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * MathF.Max(0.05f, q)));
    }

    private void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        b0 = nb0 / na0;
        b1 = nb1 / na0;
        b2 = nb2 / na0;
        a1 = na1 / na0;
        a2 = na2 / na0;
    }
}
