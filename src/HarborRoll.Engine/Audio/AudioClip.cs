namespace HarborRoll.Engine.Audio;

/// <summary>A sound made from our own synthesised PCM: mono float samples in -1..1. A clip can also be
/// rendered later on a worker thread (<see cref="ToRenderLater"/>): the mixer starts it once it is
/// ready, and reading its samples before then renders them at once (or waits for the worker).</summary>
public sealed class AudioClip
{
    private readonly float[] samples;
    private readonly int sampleRate;
    private readonly Func<AudioClip>? render;
    private readonly Lock gate = new();
    private Task<AudioClip>? rendering;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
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

    public float[] Samples => render == null ? samples : Rendered().Samples;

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

    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>Backend-side handle, owned by the audio backend.</summary>
    internal object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
