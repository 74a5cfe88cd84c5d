using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace HarborRoll.Engine.Audio;

/// <summary>
/// Plays through the sound device that Raylib opens: one float audio stream whose callback pulls the
/// mix of every playing source from an <see cref="AudioMixer"/>. Mixing ourselves keeps loops
/// sample-exact and lets any number of sources play at once, each at its own volume. Open it with
/// <see cref="DesktopAudio.Open"/>, which also decides whether a device is there at all.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer: about 23 ms at 44.1 kHz, small enough to feel immediate.</summary>
    private const int BufferFrames = 1024;

    private static AudioMixer? current;

    private readonly AudioMixer mixer = new(Synth.SampleRate);
    private AudioStream stream;
    private bool disposed;

    /// <summary>Starts the stream on a device that is already open (<see cref="Raylib.InitAudioDevice"/>).</summary>
    public RaylibAudioBackend()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream((uint)Synth.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            throw new InvalidOperationException("The sound device accepted no audio stream.");
        }
        Volatile.Write(ref current, mixer);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    public AudioMixer Mixer => mixer;

    public void Play(AudioSource source) => mixer.Play(source);

    public void Stop(AudioSource source) => mixer.Stop(source);

    public bool IsPlaying(AudioSource source) => mixer.IsPlaying(source);

    public void Update() => mixer.Update();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Volatile.Write(ref current, null);
    }

    // Runs on the sound device's thread with Raylib's audio lock held: it must not call into Raylib.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        var mixer = Volatile.Read(ref current);
        if (mixer == null)
        {
            output.Clear();
            return;
        }
        try
        {
            mixer.Mix(output);
        }
        catch (Exception e)
        {
            output.Clear();
            Log.Error($"Audio mixing failed: {e.Message}");
        }
    }
}
