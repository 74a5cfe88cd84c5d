namespace HarborRoll.Engine.Physics;

/// <summary>
/// Steps the physics worlds of the running scenes before the updates, on one step clock: the frame's
/// time is added to it and taken out in whole fixed steps of <see cref="PhysicsWorld.StepSeconds"/>
/// (none, one or several a frame). Before each step every started, active and enabled component of the
/// running scenes gets its <c>OnFixedStep</c>; then every world steps and delivers its events. What the
/// steps move is noted in the scenes' <see cref="StepMotion"/>, to be drawn between steps.
/// Disposing it (with the runtime) frees the worlds of the scenes still running.
/// </summary>
public sealed class PhysicsSystem : IEngineSystem, IDisposable
{
    private readonly SceneDirector scenes;
    private double clock;

    public PhysicsSystem(SceneDirector scenes)
    {
        this.scenes = scenes;
    }

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Runs before each step's <c>OnFixedStep</c> calls (a run recorder reads, a player writes
    /// the input the step is about to see).</summary>
    public event Action? StepStarting;

    /// <summary>Runs after each step's <c>OnFixedStep</c> calls, before the worlds step.</summary>
    public event Action? StepHooksDone;

    public void BeforeUpdate(float deltaTime)
    {
        int steps = PhysicsWorld.StepsFor(ref clock, deltaTime);
        var running = scenes.Running;
        for (int i = 0; i < running.Count; i++)
        {
            running[i].PhysicsIfCreated?.BeginFrame();
        }
        var motion = scenes.Motion;
        motion.BeginSteps();
        try
        {
            for (int step = 0; step < steps; step++)
            {
                motion.BeginStep();
                StepStarting?.Invoke();
                scenes.RunFixedSteps(PhysicsWorld.StepSeconds);
                StepHooksDone?.Invoke();
                for (int i = 0; i < running.Count; i++)
                {
                    running[i].PhysicsIfCreated?.StepOnce(steps - step);
                }
                StepCount++;
            }
        }
        finally
        {
            motion.EndSteps((float)(clock / PhysicsWorld.StepSeconds));
        }
        for (int i = 0; i < running.Count; i++)
        {
            running[i].PhysicsIfCreated?.EndFrame(clock);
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
