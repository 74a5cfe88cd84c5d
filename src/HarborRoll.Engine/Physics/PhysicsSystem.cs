namespace HarborRoll.Engine.Physics;

/// <summary>Steps the physics world of every running scene once per frame, before the updates.
/// Disposing it (with the runtime) frees the worlds of the scenes still running.</summary>
public sealed class PhysicsSystem : IEngineSystem, IDisposable
{
    private readonly SceneDirector scenes;

    public PhysicsSystem(SceneDirector scenes)
    {
        this.scenes = scenes;
    }

    public void BeforeUpdate(float deltaTime)
    {
        var running = scenes.Running;
        for (int i = 0; i < running.Count; i++)
        {
            running[i].PhysicsIfCreated?.Advance(deltaTime);
        }
    }

    public void AfterUpdate(float deltaTime)
    {
    }

    public void Dispose()
    {
        var running = scenes.Running;
        for (int i = 0; i < running.Count; i++)
        {
            running[i].PhysicsIfCreated?.Dispose();
        }
    }
}
