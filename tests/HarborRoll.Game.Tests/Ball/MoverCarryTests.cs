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
}
