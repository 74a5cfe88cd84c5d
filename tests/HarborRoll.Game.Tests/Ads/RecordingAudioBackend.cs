using HarborRoll.Engine.Audio;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>An audio backend that plays nothing and keeps the names of the clips started, in order.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly IAudioBackend previous;

    public RecordingAudioBackend()
    {
        previous = AudioSystem.Backend;
        AudioSystem.Backend = this;
    }

    public List<string> Played { get; } = new();

    public void Play(AudioSource source) => Played.Add(source.Clip?.Name ?? "(none)");

    public void Stop(AudioSource source)
    {
    }

    public bool IsPlaying(AudioSource source) => false;

    public void Update()
    {
    }

    public void Dispose() => AudioSystem.Backend = previous;
}
