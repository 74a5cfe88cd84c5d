namespace HarborRoll.Engine.Audio;

/// <summary>After the frame's updates: hands the sources' volumes and loop flags to the audio backend.</summary>
public sealed class AudioFrameSystem : IEngineSystem
{
    public void BeforeUpdate(float deltaTime)
    {
    }

    public void AfterUpdate(float deltaTime) => AudioSystem.Backend.Update();
}
