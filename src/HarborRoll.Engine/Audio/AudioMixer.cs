namespace HarborRoll.Engine.Audio;

/// <summary>
/// Mixes the playing audio sources into one mono float stream. The game's main thread starts, stops and
/// updates voices; the sound device's thread pulls mixed blocks with <see cref="Mix"/>. Each source has
/// one voice: playing again restarts it from the beginning, a looping voice wraps sample-exactly, and
/// volume changes glide over one block so they do not click. The sum passes a soft limiter, so several
/// loud sounds at once bend instead of clipping. Clips of another sample rate are resampled linearly.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Level above which the limiter starts to bend the sum.</summary>
    public const float LimiterKnee = 0.8f;

    private readonly object gate = new();
    private readonly List<Voice> voices = new();

    public AudioMixer(int sampleRate = Synth.SampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    /// <summary>Voices currently sounding.</summary>
    public int PlayingCount
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var v in voices)
                {
                    n += v.Active ? 1 : 0;
                }
                return n;
            }
        }
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null || (clip.IsReady && clip.Length == 0))
        {
            return;
        }
        lock (gate)
        {
            var voice = Find(source);
            if (voice == null)
            {
                voice = new Voice(source);
                voices.Add(voice);
                voice.Gain = GainOf(source);
            }
            // A clip still being rendered starts in the first mix after it is ready.
            voice.Waiting = clip.IsReady ? null : clip;
            voice.Samples = clip.IsReady ? clip.FloatSamples : [];
            voice.Pcm = clip.IsReady ? clip.Pcm16Samples : null;
            voice.Step = clip.IsReady ? clip.SampleRate / (double)SampleRate : 1.0;
            voice.Position = 0;
            voice.Loop = source.Loop;
            voice.TargetGain = GainOf(source);
            voice.Active = true;
        }
    }

    public void Stop(AudioSource source)
    {
        lock (gate)
        {
            var voice = Find(source);
            if (voice != null)
            {
                voice.Active = false;
            }
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        lock (gate)
        {
            return Find(source)?.Active == true;
        }
    }

    /// <summary>Main thread, once per frame: takes each source's current volume and loop flag, and drops
    /// voices that have finished or whose source is gone.</summary>
    public void Update()
    {
        lock (gate)
        {
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (!v.Active || v.Source.IsDestroyed)
                {
                    voices.RemoveAt(i);
                    continue;
                }
                v.TargetGain = GainOf(v.Source);
                v.Loop = v.Source.Loop;
            }
        }
    }

    /// <summary>Sound device thread: fills <paramref name="output"/> with the mix of every playing voice.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.Waiting is { } clip)
                {
                    if (!clip.IsReady)
                    {
                        continue;
                    }
                    v.Samples = clip.FloatSamples;
                    v.Pcm = clip.Pcm16Samples;
                    v.Step = clip.SampleRate / (double)SampleRate;
                    v.Waiting = null;
                    if (v.Length == 0)
                    {
                        v.Active = false;
                    }
                }
                if (v.Active)
                {
                    MixVoice(v, output);
                }
            }
        }
        for (int i = 0; i < output.Length; i++)
        {
            output[i] = Limit(output[i]);
        }
    }

    /// <summary>Identity below the knee, then a smooth bend towards full scale that never goes past it.</summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee)
        {
            return x;
        }
        const float room = 1f - LimiterKnee;
        float bent = LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room);
        return MathF.CopySign(bent, x);
    }

    private static void MixVoice(Voice v, Span<float> output)
    {
        if (v.Pcm is { } pcm)
        {
            MixVoice(v, new Pcm16Reader(pcm), output);
        }
        else
        {
            MixVoice(v, new FloatReader(v.Samples), output);
        }
    }

    /// <summary>Mixes one voice reading its samples through <typeparamref name="TReader"/> (one copy of
    /// the loop per sample format, so the format costs nothing per sample).</summary>
    private static void MixVoice<TReader>(Voice v, TReader samples, Span<float> output)
        where TReader : struct, ISampleReader
    {
        int n = samples.Length;
        float gain = v.Gain;
        float gainStep = (v.TargetGain - gain) / output.Length;
        double pos = v.Position;
        bool exact = v.Step == 1.0;
        for (int i = 0; i < output.Length; i++)
        {
            if (pos >= n)
            {
                if (!v.Loop)
                {
                    v.Active = false;
                    break;
                }
                pos -= n;
            }
            float s;
            if (exact)
            {
                s = samples[(int)pos];
            }
            else
            {
                int a = (int)pos;
                int b = a + 1 < n ? a + 1 : v.Loop ? 0 : a;
                float f = (float)(pos - a);
                s = samples[a] + (samples[b] - samples[a]) * f;
            }
            gain += gainStep;
            output[i] += s * gain;
            pos += v.Step;
        }
        v.Gain = v.TargetGain;
        v.Position = pos;
    }

    private interface ISampleReader
    {
        int Length { get; }

        float this[int index] { get; }
    }

    private readonly struct FloatReader(float[] samples) : ISampleReader
    {
        public int Length => samples.Length;

        public float this[int index] => samples[index];
    }

    private readonly struct Pcm16Reader(short[] samples) : ISampleReader
    {
        public int Length => samples.Length;

        public float this[int index] => samples[index] * AudioClip.Pcm16Step;
    }

    private static float GainOf(AudioSource source) => Math.Clamp(float.IsNaN(source.Volume) ? 0f : source.Volume, 0f, 1f);

    private Voice? Find(AudioSource source)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            if (ReferenceEquals(voices[i].Source, source))
            {
                return voices[i];
            }
        }
        return null;
    }

    private sealed class Voice(AudioSource source)
    {
        public AudioSource Source { get; } = source;

        public float[] Samples { get; set; } = [];

        /// <summary>The 16-bit samples, when the clip keeps them so (then <see cref="Samples"/> is empty).</summary>
        public short[]? Pcm { get; set; }

        public int Length => Pcm?.Length ?? Samples.Length;

        /// <summary>The clip this voice plays once its background rendering has ended, or null.</summary>
        public AudioClip? Waiting { get; set; }

        public double Position { get; set; }

        public double Step { get; set; } = 1.0;

        public bool Loop { get; set; }

        public bool Active { get; set; }

        public float Gain { get; set; }

        public float TargetGain { get; set; }
    }
}
