using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Tests.Physics;

public sealed class FixedStepTests
{
    [Theory]
    [InlineData(30, 30, 2)]
    [InlineData(60, 60, 1)]
    [InlineData(144, 144, 1)]
    [InlineData(240, 240, 1)]
    public void EveryStepGetsOneCallBeforeItWhateverTheFrameRate(int fps, int frames, int mostPerFrame)
    {
        using var s = new PhysicsTestScene(1f / fps);
        var probe = s.Empty("Probe", Vector3.Zero).AddComponent<StepProbe>();
        var world = s.World;
        long worldBefore = world.StepCount;

        s.Step(frames);

        // One second of frames: 60 steps, each announced once with the step's length, before it runs.
        Assert.Equal(60, probe.Calls.Count);
        Assert.Equal(60, world.StepCount - worldBefore);
        Assert.All(probe.Calls, c => Assert.Equal(PhysicsWorld.StepSeconds, c.StepSeconds));
        for (int i = 1; i < probe.Calls.Count; i++)
        {
            Assert.Equal(probe.Calls[i - 1].StepsBefore + 1, probe.Calls[i].StepsBefore);
        }
        int busiest = probe.Calls.GroupBy(c => c.Frame).Max(g => g.Count());
        Assert.Equal(mostPerFrame, busiest);
        // Frames faster than the step have frames without a step in them.
        int framesWithSteps = probe.Calls.Select(c => c.Frame).Distinct().Count();
        Assert.Equal(Math.Min(frames, 60), framesWithSteps);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void AForceAddedInTheCallActsInTheStepThatFollows(int fps)
    {
        using var s = new PhysicsTestScene(1f / fps);
        var ball = s.Ball(Vector3.Zero, gravity: false);
        var body = ball.GetComponent<RigidBody>()!;
        var probe = ball.AddComponent<StepProbe>();
        probe.Pushed = body;
        probe.Force = new Vector3(6f, 0f, 0f);

        s.Step(fps);

        // 60 pushes of 6 × 1/60 force units, each adding force × 1/60 to the velocity of the mass-1 ball.
        Assert.Equal(60, probe.Calls.Count);
        Assert.Equal(60 * 6f / 3600f, body.Velocity.X, 4);
    }

    [Fact]
    public void OnlyStartedActiveEnabledComponentsOfRunningScenesAreCalled()
    {
        using var s = new PhysicsTestScene();
        var on = s.Empty("On", Vector3.Zero).AddComponent<StepProbe>();
        var disabled = s.Empty("Disabled", Vector3.Zero).AddComponent<StepProbe>();
        disabled.Enabled = false;
        var inactive = s.Empty("Inactive", Vector3.Zero);
        var sleeping = inactive.AddComponent<StepProbe>();
        inactive.SetActive(false);
        var kept = s.Empty("Kept", Vector3.Zero);
        var keptProbe = kept.AddComponent<StepProbe>();
        SceneManager.KeepAcrossLoads(kept);

        s.Step(3);
        Assert.Equal(3, on.Calls.Count);
        Assert.Empty(disabled.Calls);
        Assert.Empty(sleeping.Calls);
        Assert.Equal(3, keptProbe.Calls.Count);

        // Switched on, they are called from their first frame (after their start).
        inactive.SetActive(true);
        disabled.Enabled = true;
        s.Step(2);
        Assert.Equal(2, sleeping.Calls.Count);
        Assert.Equal(2, disabled.Calls.Count);

        // The scene changes at the end of a frame: the kept object goes on being called, the old
        // scene's objects are not.
        s.SwitchScene(1);
        s.Step(2);
        Assert.Equal(6, on.Calls.Count);
        Assert.Equal(8, keptProbe.Calls.Count);
    }
}
