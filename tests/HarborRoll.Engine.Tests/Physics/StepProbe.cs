using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Tests.Physics;

/// <summary>Test double: records every per-step call it gets (frame, step length, the runtime's steps
/// taken before it) and, when given a body, pushes it with a constant force on every step.</summary>
internal sealed class StepProbe : Component
{
    public List<(long Frame, float StepSeconds, long StepsBefore)> Calls { get; } = new();

    public RigidBody? Pushed { get; set; }

    public Vector3 Force { get; set; }

    public bool Started { get; private set; }

    protected override void OnStart() => Started = true;

    protected override void OnFixedStep(float stepSeconds)
    {
        Assert.True(Started, "a per-step call came before the start");
        long steps = EngineRuntime.Current.GetSystem<PhysicsSystem>()!.StepCount;
        Calls.Add((Time.FrameCount, stepSeconds, steps));
        Pushed?.AddForce(Force * stepSeconds);
    }
}
