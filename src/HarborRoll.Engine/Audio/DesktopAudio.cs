using Raylib_cs;

namespace HarborRoll.Engine.Audio;

/// <summary>
/// Opens and closes the sound device for the desktop host. <see cref="Open()"/> (after the window's first
/// frame) tries the device, and hands it what was started before it; when none can be opened it logs one warning and installs the silent backend, and
/// the game runs on without sound. <see cref="Close"/> at shutdown releases the device.
/// </summary>
public static class DesktopAudio
{
    private static bool deviceOpen;

    /// <summary>Opens the default sound device and makes it the audio backend.</summary>
    public static IAudioBackend Open() => Open(TryOpenDevice);

    /// <summary>Opens a backend with <paramref name="openDevice"/> (null or an exception when there is
    /// no device) and installs it, or the silent backend with one warning.</summary>
    public static IAudioBackend Open(Func<IAudioBackend?> openDevice)
    {
        IAudioBackend? backend = null;
        string? reason = null;
        try
        {
            backend = openDevice();
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            reason = e.Message;
        }
        if (backend == null)
        {
            Log.Warning($"No sound device could be opened{(reason == null ? "" : $" ({reason})")}; the game runs without sound.");
            backend = new SilentAudioBackend();
        }
        // Without a device nothing ever reads a clip's samples: clips made from now on keep their length only.
        ClipLibrary.SamplesNeeded = backend is not SilentAudioBackend;
        var old = AudioSystem.Backend;
        AudioSystem.Backend = backend;
        if (!ReferenceEquals(old, backend))
        {
            // Sounds started before the device was open (the window opens it after its first frame)
            // play on through it, loops included.
            if (old is SilentAudioBackend silent)
            {
                foreach (var source in silent.StillPlaying())
                {
                    backend.Play(source);
                }
            }
            old.Dispose();
        }
        return backend;
    }

    /// <summary>Stops every sound, releases the device and goes back to the silent backend.</summary>
    public static void Close()
    {
        ClipLibrary.SamplesNeeded = true;
        var old = AudioSystem.Backend;
        AudioSystem.Backend = new SilentAudioBackend();
        old.Dispose();
        if (deviceOpen)
        {
            deviceOpen = false;
            Raylib.CloseAudioDevice();
        }
    }

    private static IAudioBackend? TryOpenDevice()
    {
        if (!deviceOpen)
        {
            // Raylib and the system's sound library report a missing device themselves; keep it to our one warning.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            AlsaMessages.Silence();
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                AlsaMessages.Restore();
                Raylib.SetTraceLogLevel(Log.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                return null;
            }
            deviceOpen = true;
        }
        return new RaylibAudioBackend();
    }
}
