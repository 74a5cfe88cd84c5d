namespace HarborRoll.Engine.Audio;

/// <summary>Plays nothing, keeps track of what would be playing (tests read it).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, double> startedAt = new();
    private readonly List<AudioSource> gone = new();

    public void Play(AudioSource source) => startedAt[source] = EngineRuntime.HasCurrent ? Time.Now : 0;

    public void Stop(AudioSource source) => startedAt.Remove(source);

    public bool IsPlaying(AudioSource source)
    {
        if (!startedAt.TryGetValue(source, out double t) || source.Clip == null)
        {
            return false;
        }
        // A clip still being rendered counts as playing from its start.
        return source.Loop || !EngineRuntime.HasCurrent || !source.Clip.IsReady || Time.Now - t < source.Clip.Duration;
    }

    /// <summary>Forgets sources that were destroyed.</summary>
    public void Update()
    {
        if (startedAt.Count == 0)
        {
            return;
        }
        gone.Clear();
        foreach (var s in startedAt.Keys)
        {
            if (s.IsDestroyed)
            {
                gone.Add(s);
            }
        }
        foreach (var s in gone)
        {
            startedAt.Remove(s);
        }
    }

    /// <summary>The sources that would still be playing (for a backend that takes over from this one).</summary>
    public List<AudioSource> StillPlaying()
    {
        var playing = new List<AudioSource>();
        foreach (var s in startedAt.Keys)
        {
            if (!s.IsDestroyed && IsPlaying(s))
            {
                playing.Add(s);
            }
        }
        return playing;
    }

    public void Dispose() => startedAt.Clear();
}
