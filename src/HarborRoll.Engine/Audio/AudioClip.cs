namespace HarborRoll.Engine.Audio;

/// <summary>A sound made from our own synthesised PCM: mono float samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>Backend-side handle, owned by the audio backend.</summary>
    internal object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
