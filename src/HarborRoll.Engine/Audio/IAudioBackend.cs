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
