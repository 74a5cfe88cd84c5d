namespace HarborRoll.Engine.Audio;

/// <summary>Plays a clip on its object: looping or once, at a volume limited to 0..1.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    public bool Loop;

    public bool PlayOnStart;

    [SceneField]
    private float volume = 1f;

    /// <summary>Number of Play calls (tests use it to see that a sound was asked for).</summary>
    public int PlayCount { get; private set; }

    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying => AudioSystem.Backend.IsPlaying(this);

    /// <summary>Starts the clip from its beginning (cutting off what this source was playing).</summary>
    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        PlayCount++;
        AudioSystem.Backend.Play(this);
    }

    public void Stop() => AudioSystem.Backend.Stop(this);

    protected override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected override void OnDeactivated() => Stop();
}
