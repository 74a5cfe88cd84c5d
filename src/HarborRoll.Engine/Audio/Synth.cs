using System.Runtime.CompilerServices;

namespace HarborRoll.Engine.Audio;

/// <summary>
/// A small offline synth that renders mono float samples: oscillators (sine, square, triangle, saw; the
/// square and saw band-limited so high notes do not alias), pitch sweeps and vibrato, struck tones made
/// of decaying partials (marimba, bells, coins), filtered noise with a moving filter, echoes, and
/// mixing helpers. Everything writes into a buffer with <c>+=</c>, so sounds layer. With
/// <c>wrap</c> set, what runs past the end of the buffer continues at its start: a loop rendered that way
/// has no seam, because the tail of every note overlaps the loop's beginning exactly as it would when
/// the loop repeats. Each sound is rendered once, too few calls for the run-time compiler to optimise
/// these loops on its own: every method is compiled optimised at once.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Silence(float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int ToSamples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>One oscillator sample at <paramref name="phase"/> (in cycles); <paramref name="step"/>
    /// is the phase advance per sample, used to smooth the jumps of square and saw.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Wave(Waveform waveform, double phase, double step)
    {
        double p = phase - Math.Floor(phase);
        switch (waveform)
        {
            case Waveform.Sine:
                return (float)Math.Sin(p * 2.0 * Math.PI);
            case Waveform.Triangle:
                return (float)(p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p);
            case Waveform.Saw:
                return (float)(2.0 * p - 1.0 - PolyBlep(p, step));
            case Waveform.Square:
                double sq = p < 0.5 ? 1.0 : -1.0;
                sq += PolyBlep(p, step);
                double q = p + 0.5;
                sq -= PolyBlep(q - Math.Floor(q), step);
                return (float)sq;
            default:
                return 0f;
        }
    }

    /// <summary>
    /// Adds a note: <paramref name="held"/> seconds plus the envelope's release, starting at
    /// <paramref name="start"/> seconds. The pitch glides exponentially from <paramref name="frequency"/>
    /// to <paramref name="endFrequency"/> (when above 0) over <paramref name="glide"/> seconds (the whole
    /// note when 0); <paramref name="vibratoDepth"/> is in semitones. A low-pass at
    /// <paramref name="cutoff"/> Hz (when above 0) softens bright waves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Note(float[] buffer, float start, float held, float frequency, float gain, Envelope envelope,
        Waveform waveform = Waveform.Sine, float endFrequency = 0f, float glide = 0f,
        float vibratoRate = 0f, float vibratoDepth = 0f, float cutoff = 0f, bool wrap = false)
    {
        float length = envelope.Length(held);
        int first = ToSamples(start);
        int count = ToSamples(length);
        float glideTime = glide > 0f ? glide : length;
        var filter = cutoff > 0f ? Biquad.LowPass(cutoff) : null;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float f = frequency;
            if (endFrequency > 0f)
            {
                float k = Math.Min(1f, t / glideTime);
                f = frequency * MathF.Pow(endFrequency / frequency, k);
            }
            if (vibratoDepth > 0f)
            {
                f *= MathF.Pow(2f, vibratoDepth / 12f * MathF.Sin(2f * MathF.PI * vibratoRate * t));
            }
            double step = f / SampleRate;
            float v = Wave(waveform, phase, step) * envelope.Level(t, held) * gain;
            if (filter != null)
            {
                v = filter.Process(v);
            }
            Add(buffer, first + i, v, wrap);
            phase += step;
        }
    }

    /// <summary>
    /// Adds a struck tone: sine partials at <c>Ratio</c> × <paramref name="frequency"/>, each with its own
    /// level and ring time (the time constant of its exponential decay), after a short linear attack.
    /// Partials above the audible band are left out. The tone lasts until its longest partial has faded.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Struck(float[] buffer, float start, float frequency, float gain,
        ReadOnlySpan<(float Ratio, float Gain, float Ring)> partials, float attack = 0.002f, bool wrap = false)
    {
        int first = ToSamples(start);
        foreach (var (ratio, level, ring) in partials)
        {
            float f = frequency * ratio;
            if (f >= SampleRate * 0.45f || ring <= 0f)
            {
                continue;
            }
            int count = ToSamples(ring * 5.5f);
            int fadeFrom = count - Math.Min(count, ToSamples(ring));
            double step = f / SampleRate;
            // Rotate a phasor instead of calling sin per sample.
            double c = Math.Cos(2.0 * Math.PI * step), s = Math.Sin(2.0 * Math.PI * step);
            double re = 1.0, im = 0.0;
            double decay = Math.Exp(-1.0 / (ring * SampleRate));
            double amp = gain * level;
            int attackSamples = Math.Max(1, ToSamples(attack));
            for (int i = 0; i < count; i++)
            {
                double a = amp * (i < attackSamples ? i / (double)attackSamples : 1.0);
                if (i > fadeFrom)
                {
                    a *= (count - i) / (double)(count - fadeFrom);
                }
                Add(buffer, first + i, (float)(im * a), wrap);
                double nre = re * c - im * s;
                im = re * s + im * c;
                re = nre;
                amp *= decay;
                if ((i & 1023) == 0)
                {
                    // Keep the phasor on the unit circle.
                    double norm = 1.0 / Math.Sqrt(re * re + im * im);
                    re *= norm;
                    im *= norm;
                }
            }
        }
    }

    /// <summary>A marimba bar: a warm fundamental, the bar's strong fourth overtone, a faint tenth, and a mallet tick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Marimba(float[] buffer, float start, float frequency, float gain, float ring = 0.55f, bool wrap = false)
    {
        Span<(float, float, float)> partials =
        [
            (1f, 1f, ring),
            (3.93f, 0.28f, ring * 0.22f),
            (9.3f, 0.06f, ring * 0.07f),
        ];
        Struck(buffer, start, frequency, gain, partials, attack: 0.003f, wrap: wrap);
    }

    /// <summary>A small bell or chime: inharmonic partials that ring on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(float[] buffer, float start, float frequency, float gain, float ring = 0.6f, bool wrap = false)
    {
        Span<(float, float, float)> partials =
        [
            (1f, 1f, ring),
            (2.0f, 0.35f, ring * 0.6f),
            (2.76f, 0.3f, ring * 0.45f),
            (5.4f, 0.12f, ring * 0.25f),
            (8.93f, 0.05f, ring * 0.15f),
        ];
        Struck(buffer, start, frequency, gain, partials, attack: 0.001f, wrap: wrap);
    }

    /// <summary>
    /// Adds noise shaped by an envelope, through an optional filter whose setting follows time:
    /// <paramref name="shape"/> is called every 32 samples with the note time to update the filter.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Noise(float[] buffer, float start, float held, float gain, Envelope envelope, NoiseSource source,
        Biquad? filter = null, Action<Biquad, float>? shape = null, bool wrap = false)
    {
        int first = ToSamples(start);
        int count = ToSamples(envelope.Length(held));
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            if (filter != null && shape != null && (i & 31) == 0)
            {
                shape(filter, t);
            }
            float v = source.Next();
            if (filter != null)
            {
                v = filter.Process(v);
            }
            Add(buffer, first + i, v * envelope.Level(t, held) * gain, wrap);
        }
    }

    /// <summary>
    /// A feedback echo: every <paramref name="delay"/> seconds the sound repeats at
    /// <paramref name="feedback"/> times the loudness, mixed in at <paramref name="mix"/>. With
    /// <paramref name="loop"/> the echoes of the loop's end fall on its start, as they will when it repeats.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] buffer, float delay, float feedback, float mix, bool loop = false)
    {
        int d = Math.Max(1, ToSamples(delay));
        int n = buffer.Length;
        var wet = new float[n];
        int passes = loop ? 6 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                float back = j >= 0 ? buffer[j] + wet[j] * feedback : loop ? buffer[j + n] + wet[j + n] * feedback : 0f;
                wet[i] = back;
            }
        }
        for (int i = 0; i < n; i++)
        {
            buffer[i] += wet[i] * mix;
        }
    }

    /// <summary>Scales the buffer so its largest magnitude is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] buffer, float peak)
    {
        float max = Peak(buffer);
        if (max <= 1e-9f)
        {
            return;
        }
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= k;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float max = 0f;
        foreach (float v in samples)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        return max;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0)
        {
            return 0f;
        }
        double sum = 0;
        foreach (float v in samples)
        {
            sum += v * (double)v;
        }
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Fades the first and last milliseconds of a one-shot so it neither starts nor stops with a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeEdges(float[] buffer, float fadeIn = 0.001f, float fadeOut = 0.01f)
    {
        int a = Math.Min(buffer.Length, ToSamples(fadeIn));
        for (int i = 0; i < a; i++)
        {
            buffer[i] *= i / (float)a;
        }
        int b = Math.Min(buffer.Length, ToSamples(fadeOut));
        for (int i = 0; i < b; i++)
        {
            buffer[buffer.Length - 1 - i] *= i / (float)b;
        }
    }

    /// <summary>Cuts a buffer to the given length in seconds (the end is faded by <see cref="FadeEdges"/> later).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Trim(float[] buffer, float seconds)
    {
        int n = Math.Clamp(ToSamples(seconds), 1, buffer.Length);
        return n == buffer.Length ? buffer : buffer[..n];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Add(float[] buffer, int index, float value, bool wrap)
    {
        if ((uint)index < (uint)buffer.Length)
        {
            buffer[index] += value;
        }
        else if (wrap && index >= 0)
        {
            buffer[index % buffer.Length] += value;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }
}
