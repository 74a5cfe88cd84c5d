using System.Numerics;

namespace HarborRoll.Engine.Tests.Physics;

/// <summary>Test double: moves its object by <see cref="Move"/> and turns it by <see cref="Turn"/> degrees
/// about y on every physics step (the way the game's movers and blades move), and by
/// <see cref="FrameMove"/> on every frame.</summary>
internal sealed class StepMover : Component
{
    public Vector3 Move { get; set; }

    public float Turn { get; set; }

    public Vector3 FrameMove { get; set; }

    /// <summary>Steps left to move (negative: for ever).</summary>
    public int Steps { get; set; } = -1;

    /// <summary>Also run on every step (a test's own per-step work).</summary>
    public Action? EveryStep { get; set; }

    protected override void OnFixedStep(float stepSeconds)
    {
        EveryStep?.Invoke();
        if (Steps == 0)
        {
            return;
        }
        Steps--;
        Transform.LocalPosition += Move;
        if (Turn != 0f)
        {
            Transform.RotateLocal(Vector3.UnitY, Turn);
        }
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (FrameMove != Vector3.Zero)
        {
            Transform.LocalPosition += FrameMove;
        }
    }
}
