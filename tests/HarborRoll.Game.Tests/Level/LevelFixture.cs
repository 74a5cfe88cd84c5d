using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Level;

/// <summary>Level 1 (scene number 2) loaded in the game harness, with shortcuts to its parts.</summary>
public sealed class LevelFixture : IDisposable
{
    public const int LevelOneScene = 2;

    public LevelFixture(bool offline = false, string? dataDirectory = null, int scene = LevelOneScene, Action<GameHarness>? beforeLoad = null,
        float frameTime = 1f / 60f)
    {
        Harness = new GameHarness(offline, dataDirectory, frameTime: frameTime);
        beforeLoad?.Invoke(Harness);
        Harness.Load(scene);
    }

    public GameHarness Harness { get; }

    public GameManager Manager => Harness.Get<GameManager>();

    public BallManager Ball => Harness.Get<BallManager>();

    public RigidBody Body => Manager.player!.GetComponent<RigidBody>()!;

    public Transform Holder => Manager.camHolder!.Transform;

    public float Dt => Harness.Host.FrameTime;

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Holds the ball still (no gravity, no motion) so that only the code under test moves it.</summary>
    public void PinBall()
    {
        Body.UseGravity = false;
        Body.Velocity = Vector3.Zero;
    }

    public void Dispose() => Harness.Dispose();
}
