using HarborRoll.Engine;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Game.Replay;

/// <summary>
/// A component's hold on the physics step's two events (before each step, and after its per-step hooks
/// have run): attached when the component starts, detached when it goes. The delegates are made once,
/// so attaching and detaching allocates nothing in play.
/// </summary>
internal sealed class StepSubscription(Action stepStarting, Action stepHooksDone)
{
    private PhysicsSystem? physics;

    public void Attach()
    {
        physics = EngineRuntime.Current.GetSystem<PhysicsSystem>();
        if (physics != null)
        {
            physics.StepStarting += stepStarting;
            physics.StepHooksDone += stepHooksDone;
        }
    }

    public void Detach()
    {
        if (physics != null)
        {
            physics.StepStarting -= stepStarting;
            physics.StepHooksDone -= stepHooksDone;
            physics = null;
        }
    }
}
