namespace HarborRoll.Engine.Physics;

/// <summary>The physics world of one running scene.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    /// <summary>Advances the simulation by one frame's time.</summary>
    internal void Advance(float deltaTime)
    {
    }

    public void Dispose()
    {
    }
}
