/*
 * Rolls a ball over a row of four planks that shake, fall and vanish once touched, and checks
 * their states along the way. Each test builds a MechWorld from Course, adds the planks with
 * LayPlanks, lets the ball settle for ten frames and then moves it with Drive. The tests differ in
 * where the ball goes next: on to the far deck, to a stop on the first plank, or into the sea
 * after a later checkpoint. Whether planks come back depends on where the ball respawns.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Props;

public sealed class FallPlankTests
{
    /// <summary>A start deck to z = 0, four planks that give way (1.2 long each) to z = 4.8, then a deck.</summary>
    private const string Course = """
        { "name": "Start", "position": [0, -0.15, -2], "scale": [2.2, 0.3, 4], "parent": "/Level",
          "components": [ {"type": "BoxCollider"} ] },
        { "name": "End", "position": [0, -0.15, 9.8], "scale": [2.2, 0.3, 10], "parent": "/Level",
          "components": [ {"type": "BoxCollider"} ] }
        """;

    private static FallPlank[] LayPlanks(MechWorld world)
    {
        var planks = new FallPlank[4];
        for (int i = 0; i < planks.Length; i++)
        {
            // A plank's position is its near edge, not its middle: they start at z = 0, 1.2, 2.4
            // and 3.6, so the last ends at 4.8, where the far deck begins.
            var plank = world.Place("fall_plank", new Vector3(0f, 0f, 1.2f * i), name: "Plank" + (i + 1));
            planks[i] = plank.GetComponent<FallPlank>()!;
        }
        return planks;
    }

    /// <summary>Drives the ball along +z at a steady speed until it passes z or is lost.</summary>
    private static void Drive(MechWorld world, float speed, float untilZ)
    {
        for (int i = 0; i < 600 && !MechWorld.BallLost && world.Ball.Transform.Position.Z < untilZ; i++)
        {
            // The speed is set again before each frame so friction cannot slow the ball, while Y
            // is kept so that it can still fall. The 600-frame cap ends the loop if the ball gets
            // stuck.
            world.Body.Velocity = new Vector3(0f, world.Body.Velocity.Y, speed);
            world.Step();
        }
    }

    [Fact]
    public void ABallThatKeepsRollingCrossesAndThePlanksBehindItFall()
    {
        using var world = new MechWorld(Course, new Vector3(0f, 0.5f, -1.5f));
        var planks = LayPlanks(world);
        world.Step(10);
        Drive(world, 3f, 6f);
        Assert.False(MechWorld.BallLost);
        // The planks were touched at different times, so here they may be shaking, falling or
        // gone; only Whole would mean one was missed.
        Assert.All(planks, p => Assert.NotEqual(FallPlankState.Whole, p.State));

        world.StepSeconds(2.2);
        Assert.All(planks, p => Assert.Equal(FallPlankState.Gone, p.State));
        Assert.All(planks, p => Assert.False(p.Owner.GetComponent<Collider>()!.Enabled));
        Assert.All(planks, p => Assert.False(p.Board!.ActiveSelf));
    }

    [Fact]
    public void APlankShakesForItsDelayThenDropsTheBallThatStayedAndComesBackOnTheRespawn()
    {
        using var world = new MechWorld(Course, new Vector3(0f, 0.5f, -1.5f));
        var planks = LayPlanks(world);
        world.Step(10);
        // Stops the ball just on the first plank, which spans z = 0 to 1.2, so the second is never
        // touched and must still be whole later.
        Drive(world, 2f, 0.3f);
        world.Body.Velocity = Vector3.Zero;
        var first = planks[0];
        Assert.Equal(FallPlankState.Shaking, first.State);
        var rest = first.Owner.Transform.Position;
        world.Step(20);
        Assert.Equal(FallPlankState.Shaking, first.State);
        // Only the board shakes. The owner, which carries the collider, stays put, so the ball's
        // footing does not move.
        Assert.NotEqual(rest, first.Board!.Transform.Position);
        Assert.Equal(rest, first.Owner.Transform.Position);

        // 0.8 s after the touch the plank gives way and the ball falls into the sea.
        Assert.True(world.FramesUntil(() => first.State == FallPlankState.Falling, 40) >= 0);
        Assert.True(world.FramesUntil(() => MechWorld.BallLost, 120) >= 0);
        Assert.Equal(FallPlankState.Whole, planks[1].State);

        // The ball had no checkpoint after the start: it respawns before the plank, which is back.
        Assert.True(world.FramesUntil(() => !MechWorld.BallLost, 150) >= 0);
        world.Step();
        Assert.True(first.State == FallPlankState.Whole, $"{first.State} ball at {world.Ball.Transform.Position}, respawn {BallManager.lastPos}");
        Assert.True(first.Owner.GetComponent<Collider>()!.Enabled);
        Assert.True(first.Board.ActiveSelf);
        Assert.Equal(rest, first.Board.Transform.Position);

        // And it holds the ball again.
        Drive(world, 2f, 0.6f);
        world.Body.Velocity = Vector3.Zero;
        // Twenty frames is well inside the 0.8 s delay, so a restored plank must still carry the
        // ball.
        world.Step(20);
        Assert.False(MechWorld.BallLost);
        Assert.InRange(world.Ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void PlanksPassedBeforeALaterCheckpointStayGoneAfterARespawnThere()
    {
        using var world = new MechWorld(Course, new Vector3(0f, 0.5f, -1.5f));
        var planks = LayPlanks(world);
        world.Step(10);
        Drive(world, 3f, 6f);
        // A checkpoint on the far deck, then a fall into the sea from there.
        BallManager.lastPos = new Vector3(0f, 0.5f, 7f);
        // Gives the planks time to finish falling, so that the respawn is tested against planks
        // already gone.
        world.StepSeconds(2);
        // The deck is 2.2 wide, so x = 3 lies far past its edge at 1.1 and the ball drops beside
        // it.
        world.Ball.Transform.Position = new Vector3(3f, 0.5f, 7f);
        Assert.True(world.FramesUntil(() => MechWorld.BallLost, 120) >= 0);
        Assert.True(world.FramesUntil(() => !MechWorld.BallLost, 150) >= 0);
        world.Step(5);
        // The respawn at z = 7 is beyond the planks, so the ball does not need them again and they
        // stay gone.
        Assert.All(planks, p => Assert.Equal(FallPlankState.Gone, p.State));
        Assert.Equal(7f, world.Ball.Transform.Position.Z, 0.1f);
    }
}
