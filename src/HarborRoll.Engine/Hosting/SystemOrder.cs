using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// The engine's systems in the order each frame runs them. Before the updates: UI (pointer to button
/// press, release and click, slider and joystick drags), then physics (the frame's fixed steps, each
/// after the components' fixed-step call, with that step's trigger and contact events). After the
/// updates and the scheduler: audio (volumes). The UI goes first so that a press reaches its handlers
/// before the frame's physics steps; audio sets its volumes once the frame's updates have run.
/// </summary>
internal static class SystemOrder
{
    public static void Install(EngineRuntime runtime)
    {
        runtime.AddSystem(new UI.UiSystem());
        runtime.AddSystem(new PhysicsSystem(runtime.Scenes));
        runtime.AddSystem(new Audio.AudioFrameSystem());
    }
}
