using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Tests.Physics;

/// <summary>
/// Every round of a level runs in a new world. The solver's bookkeeping for a fast ball (its
/// continuous-collision look-ahead and the hits it finds) must be ready before play, so that the first
/// time the ball sweeps into level geometry in a new world allocates nothing, as every later step does.
/// </summary>
public sealed class StepAllocationTests
{
    private const float WallX = 6f;

    [Fact]
    public void FirstSweepIntoLevelGeometryInANewWorldAllocatesNothing()
    {
        using var s = new PhysicsTestScene();
        // The first world runs every path of the throw once, as the rounds before a measured one have.
        Throw(s);

        // Two more worlds, each measured. The library's bookkeeping belongs to a world, so a fault shows
        // in every new one; the runtime may once grow a cache of its own that all threads share, on
        // whichever thread comes first (a few KB, depending on what other tests run meanwhile), so the
        // fewer of the two is what counts.
        long fewest = long.MaxValue;
        foreach (int scene in new[] { 1, 0 })
        {
            s.SwitchScene(scene);
            var (allocated, reached, end) = Throw(s);

            // It was stopped by the wall's face (x 5.5), not passed through it.
            Assert.InRange(reached, WallX - 1.05f, WallX - 0.95f);
            Assert.InRange(end.X, WallX - 1.05f, WallX - 0.95f);
            fewest = Math.Min(fewest, allocated);
        }
        Assert.Equal(0, fewest);
    }

    /// <summary>A ball thrown fast at a static wall: the bytes the frames allocate from the throw until
    /// it has stopped against it, how far it got and where it ended.</summary>
    private static (long Allocated, float Reached, Vector3 End) Throw(PhysicsTestScene s)
    {
        s.Box("Wall", new Vector3(WallX, 0f, 0f), new Vector3(1f, 4f, 4f));
        var ball = s.Ball(Vector3.Zero, gravity: false);
        var body = ball.GetComponent<RigidBody>()!;
        s.Step(2);

        body.Velocity = new Vector3(15f, 0f, 0f);
        float reached = 0f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            s.Step();
            reached = MathF.Max(reached, ball.Transform.Position.X);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (allocated, reached, ball.Transform.Position);
    }
}
