namespace HarborRoll.Engine.Audio;

/// <summary>Plays audio sources. The desktop uses the sound device; without one (or headless) a silent backend.</summary>
public interface IAudioBackend : IDisposable
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Once per frame: applies volumes, refills loops.</summary>
    void Update();
}

/// <summary>Plays nothing, keeps track of what would be playing (tests read it).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, double> startedAt = new();

    public void Play(AudioSource source) => startedAt[source] = EngineRuntime.HasCurrent ? Time.Now : 0;

    public void Stop(AudioSource source) => startedAt.Remove(source);

    public bool IsPlaying(AudioSource source)
    {
        if (!startedAt.TryGetValue(source, out double t) || source.Clip == null)
        {
            return false;
        }
        return source.Loop || !EngineRuntime.HasCurrent || Time.Now - t < source.Clip.Duration;
    }

    public void Update()
    {
    }

    public void Dispose() => startedAt.Clear();
}
