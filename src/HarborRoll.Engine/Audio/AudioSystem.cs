namespace HarborRoll.Engine.Audio;

/// <summary>The audio backend in use; silent until a host opens a device.</summary>
public static class AudioSystem
{
    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();
}
