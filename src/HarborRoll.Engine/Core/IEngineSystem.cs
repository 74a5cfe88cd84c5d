namespace HarborRoll.Engine;

/// <summary>An engine subsystem with its own places in the frame (UI events, physics, audio).</summary>
public interface IEngineSystem
{
    /// <summary>After input, posted actions and start hooks; before the components' updates.</summary>
    void BeforeUpdate(float deltaTime);

    /// <summary>After updates and the scheduler pass; before scene changes take effect.</summary>
    void AfterUpdate(float deltaTime);
}
