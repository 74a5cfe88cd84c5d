using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Props;
using HarborRoll.Game.State;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Ball;

/// <summary>
/// The last level's first raft slides across its channel between two squares. A ball that comes to
/// rest at the raft's far edge rides on with the raft only while its lowest point is over the raft;
/// once its centre has passed the edge it stands on the square, even though its side still grazes
/// the raft's edge, and the raft slides on without it.
/// </summary>
public sealed class MoverCarryTests
{
    [Theory]
    [InlineData(-0.04f, true)]
    [InlineData(0.04f, false)]
    public void A_ball_at_the_rafts_far_edge_rides_only_while_it_is_over_the_raft(float pastEdge, bool carried)
    {
        using var level = new LevelFixture(scene: GameLevels.LastLevelScene);
        level.Step();
        var raft = SceneManager.FindObject("Raft1")!;
        var box = raft.GetComponent<BoxCollider>()!;
        var slide = raft.GetComponent<objrct_move>()!;
        var deck = raft.Transform;
        // The raft at one end of its slide, about to cross the channel; the ball at rest on its top at
        // the far edge.
        for (int i = 0; i < 300 && deck.LocalPosition.X > slide.starty + 0.01f; i++)
        {
            level.Step();
        }
        var top = deck.Position + new Vector3(0, box.Size.Y / 2f, 0);
        var ball = level.Body.Owner.Transform;
        ball.Position = top + deck.Forward * (box.Size.Z / 2f + pastEdge) + new Vector3(0, 0.497f, 0);
        level.Body.Velocity = Vector3.Zero;
        level.Body.AngularVelocity = Vector3.Zero;
        level.Step(10);
        var ballFrom = ball.Position;
        var raftFrom = deck.Position;

        level.Step(60);

        float raftMoved = Vector3.Dot(deck.Position - raftFrom, deck.Right);
        float ballMoved = Vector3.Dot(ball.Position - ballFrom, deck.Right);
        Assert.True(MathF.Abs(raftMoved) > 1f, $"the raft slid {raftMoved}");
        if (carried)
        {
            // Carried along (its side rubs on the square's edge as it goes, so it lags a little).
            Assert.InRange(ballMoved / raftMoved, 0.75f, 1.01f);
            Assert.Same(raft, level.Body.Owner.Parent);
        }
        else
        {
            Assert.InRange(ballMoved, -0.05f, 0.05f);
            Assert.NotSame(raft, level.Body.Owner.Parent);
        }
        Assert.InRange(ball.Position.Y, top.Y + 0.45f, top.Y + 0.55f);
    }

    /// <summary>
    /// Level 21's first lift rests level with the upper walk and goes back down. A ball at rest beside
    /// its top, its centre past the lift's edge, stays up on the walk while the lift goes down without
    /// it; a ball over the lift goes down with it.
    /// </summary>
    [Theory]
    [InlineData(0.04f, false)]
    [InlineData(-0.3f, true)]
    public void A_lift_going_down_takes_only_a_ball_that_is_over_it(float pastEdge, bool carried)
    {
        using var level = new LevelFixture(scene: 22);
        level.Step();
        var deck = SceneManager.FindObject("Lift1")!.Children.First(c => c.Name == "Deck");
        var box = deck.GetComponent<BoxCollider>()!;
        float Top() => deck.Transform.Position.Y + box.Size.Y / 2f;
        float low = Top();
        // Wait for the lift to come up level with the upper walk (two units up) and rest there.
        for (int i = 0; i < 60 * 20 && Top() < low + 1.99f; i++)
        {
            level.Step();
        }
        float high = Top();
        Assert.True(high > low + 1.99f, $"the lift came up to {high}");
        var ball = level.Body.Owner.Transform;
        var at = deck.Transform.Position + deck.Transform.Forward * (box.Size.Z / 2f + pastEdge);
        ball.Position = new Vector3(at.X, high + 0.497f, at.Z);
        level.Body.Velocity = Vector3.Zero;
        level.Body.AngularVelocity = Vector3.Zero;
        level.Body.UseGravity = true;
        for (int i = 0; i < 60 * 20 && Top() > high - 1f; i++)
        {
            level.Step();
        }
        Assert.True(Top() < high - 0.9f, "the lift went down");
        if (carried)
        {
            Assert.InRange(ball.Position.Y, Top() + 0.4f, Top() + 0.6f);
        }
        else
        {
            Assert.InRange(ball.Position.Y, high + 0.4f, high + 0.6f);
            Assert.NotSame(deck, level.Body.Owner.Parent);
        }
    }

    /// <summary>
    /// At 144 frames per second the ball riding the last level's first raft is drawn on the raft where it
    /// rides: both are drawn between their last two step poses, so what is drawn between them is the
    /// step's own offset on every frame, also on the frames without a step.
    /// </summary>
    [Fact]
    public void A_ball_riding_a_raft_is_drawn_on_it_at_144_frames_per_second()
    {
        using var level = new LevelFixture(scene: GameLevels.LastLevelScene, frameTime: 1f / 144f);
        level.Step();
        var raft = SceneManager.FindObject("Raft1")!;
        var box = raft.GetComponent<BoxCollider>()!;
        var slide = raft.GetComponent<objrct_move>()!;
        var deck = raft.Transform;
        for (int i = 0; i < 700 && deck.LocalPosition.X > slide.starty + 0.01f; i++)
        {
            level.Step();
        }
        var ball = level.Body.Owner.Transform;
        ball.Position = deck.Position + new Vector3(0, box.Size.Y / 2f + 0.497f, 0);
        level.Body.Velocity = Vector3.Zero;
        level.Body.AngularVelocity = Vector3.Zero;
        level.Step(30);
        var motion = level.Harness.Runtime.Scenes.Motion;
        var raftFrom = deck.Position;

        float worst = 0f;
        for (int frame = 0; frame < 144; frame++)
        {
            level.Step();
            Assert.True(level.Body.TryGetInterpolatedPose(out var ballDrawn, out _));
            var raftDrawn = motion.DrawMatrix(deck).Translation;
            var stepOffset = ball.Position - deck.Position;
            worst = MathF.Max(worst, Vector3.Distance(ballDrawn - raftDrawn, stepOffset));
        }
        Assert.Same(raft, level.Body.Owner.Parent);
        Assert.True(Vector3.Distance(deck.Position, raftFrom) > 1f, "the raft did not slide");
        // One step of the raft's travel is 1.8 / 60 = 0.03 units: drawn one step apart they would be
        // that far off the step's offset (0.028 measured). Drawn alike, only what the ball itself moves
        // on the raft in a step is left (0.005).
        Assert.True(worst < 0.01f, $"drawn up to {worst:0.0000} off the step's offset");
    }
}
