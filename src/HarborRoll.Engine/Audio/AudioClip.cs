namespace HarborRoll.Engine.Audio;

/// <summary>A sound made from our own synthesised PCM: mono samples in -1..1, kept as floats or, for
/// the game's own sounds, as 16-bit integers (<see cref="Pcm16"/>: half the memory; the background
/// music alone is 30 s, 5 MB as floats). A clip can also be rendered later on a worker thread
/// (<see cref="ToRenderLater"/>): the mixer starts it once it is ready, and reading its samples before
/// then renders them at once (or waits for the worker).</summary>
public sealed class AudioClip
{
    /// <summary>One step of a 16-bit sample in the -1..1 scale.</summary>
    public const float Pcm16Step = 1f / 32767f;

    private readonly float[] samples;
    private readonly short[]? pcm16;
    private readonly int sampleRate;
    private readonly Func<AudioClip>? render;
    private readonly int silentLength = -1;
    private readonly Lock gate = new();
    private Task<AudioClip>? rendering;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    private AudioClip(string name, short[] pcm16, int sampleRate)
    {
        Name = name;
        samples = [];
        this.pcm16 = pcm16;
        this.sampleRate = sampleRate;
    }

    /// <summary>A clip that keeps <paramref name="samples"/> as 16-bit integers (each rounded to the
    /// nearest of 65,535 steps over -1..1, values past full scale clipped).</summary>
    public static AudioClip Pcm16(string name, float[] samples, int sampleRate = 44100)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        }
        return new AudioClip(name, pcm, sampleRate);
    }

    private AudioClip(string name, int silentLength, int sampleRate)
    {
        Name = name;
        samples = [];
        this.sampleRate = sampleRate;
        this.silentLength = silentLength;
    }

    private AudioClip(string name, Func<AudioClip> render)
    {
        Name = name;
        samples = [];
        sampleRate = 44100;
        this.render = render;
    }

    /// <summary>A clip named <paramref name="name"/> whose samples <paramref name="render"/> makes on a
    /// worker thread once <see cref="StartRendering"/> is called.</summary>
    public static AudioClip ToRenderLater(string name, Func<AudioClip> render) => new(name, render);

    public string Name { get; }

    /// <summary>Whether the samples are there (always, except for a clip to render later until its rendering has ended).</summary>
    public bool IsReady => render == null || rendering is { IsCompleted: true };

    /// <summary>The samples as floats: the clip's own array, or for a 16-bit clip a fresh copy (made on
    /// every read: the mixer reads the 16-bit samples themselves); silence for a clip kept without its
    /// samples.</summary>
    public float[] Samples => render == null ? silentLength >= 0 ? new float[silentLength] : pcm16 == null ? samples : Decode(pcm16) : Rendered().Samples;

    /// <summary>Number of samples.</summary>
    public int Length => render == null ? silentLength >= 0 ? silentLength : pcm16?.Length ?? samples.Length : Rendered().Length;

    /// <summary>Whether this clip keeps only its length and rate (<see cref="WithoutSamples"/>).</summary>
    public bool IsSilenced => render == null ? silentLength >= 0 : IsReady && Rendered().IsSilenced;

    /// <summary>The same clip's name, length and rate without its samples: what a game with no sound device
    /// keeps, so that a sound still lasts as long as it would have (what waits for its end waits the same)
    /// while its samples, a few megabytes in all, go back to the system.</summary>
    public AudioClip WithoutSamples() => new(Name, Length, SampleRate);

    /// <summary>The float samples the mixer plays (empty for a 16-bit clip).</summary>
    internal float[] FloatSamples => render == null ? samples : Rendered().FloatSamples;

    /// <summary>The 16-bit samples the mixer plays, or null for a float clip.</summary>
    internal short[]? Pcm16Samples => render == null ? pcm16 : Rendered().Pcm16Samples;

    public int SampleRate => render == null ? sampleRate : Rendered().SampleRate;

    /// <summary>Starts the worker rendering of a clip to render later (once; nothing for other clips).</summary>
    public void StartRendering()
    {
        if (render == null)
        {
            return;
        }
        lock (gate)
        {
            rendering ??= Task.Run(RenderSafely);
        }
    }

    private AudioClip Rendered()
    {
        StartRendering();
        return rendering!.GetAwaiter().GetResult();
    }

    private AudioClip RenderSafely()
    {
        try
        {
            return render!();
        }
        catch (Exception e)
        {
            // A sound that cannot be made stays silent; the game goes on.
            Log.Error($"The sound \"{Name}\" could not be made: {e.Message}");
            return new AudioClip(Name, []);
        }
    }

    public float Duration => Length / (float)SampleRate;

    private static float[] Decode(short[] pcm)
    {
        var f = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            f[i] = pcm[i] * Pcm16Step;
        }
        return f;
    }

    /// <summary>Backend-side handle, owned by the audio backend.</summary>
    internal object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
