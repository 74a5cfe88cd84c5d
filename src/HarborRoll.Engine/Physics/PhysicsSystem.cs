namespace HarborRoll.Engine.Physics;

/// <summary>Steps the physics world of every running scene once per frame, before the updates.</summary>
public sealed class PhysicsSystem : IEngineSystem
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
}
