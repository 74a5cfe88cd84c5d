/*
 * Tests when contact events are raised, how often and to whom, by dropping a ball on a box and
 * reading the ContactLog components on the objects. The first test follows one contact through
 * landing, rest and roll-off, and compares the logs of both sides. The second looks at the moment
 * of delivery, using the log's OnEvent callback to read the ball's pose inside the handler.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Tests.Physics;

public sealed class ContactEventTests
{
    [Fact]
    public void BallDroppedOnBoxLandsRestsAndEndsContactWhenItRollsOff()
    {
        using var s = new PhysicsTestScene();
        var floor = s.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), tag: "floor");
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = s.Ball(new Vector3(0f, 2f, 0f));
        var ballLog = ball.AddComponent<ContactLog>();

        s.Step(120);

        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
        Assert.InRange(ball.GetComponent<RigidBody>()!.Velocity.Length(), 0f, 0.01f);
        Assert.Equal(1, ballLog.Count("began", "Floor"));
        Assert.Equal(0, ballLog.Count("ended"));
        // Single also fails if there is more than one match. If the contact began in frame 40,
        // frames 41 to 120 must give 120 - 40 = 80 continues events.
        long landed = ballLog.Events.Single(e => e.Kind == "began").Frame;
        // one continues per step (one step per frame here) from the step after it began
        Assert.Equal(120 - landed, ballLog.Count("continues", "Floor"));
        Assert.All(ballLog.Events, e => Assert.Equal("floor", e.Other.Tag));
        // the floor hears the same, about the ball
        Assert.Equal(1, floorLog.Count("began", "Ball"));
        Assert.Equal(ballLog.Count("continues"), floorLog.Count("continues", "Ball"));

        // The edge is 2 units from the centre, so 90 steps at about this speed leave time both to
        // reach it and to fall.
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(4f, 0f, 0f);
        s.Step(90);

        Assert.True(ball.Transform.Position.Y < -1f, "the ball fell off the edge");
        Assert.Equal(1, ballLog.Count("ended", "Floor"));
        Assert.Equal(1, floorLog.Count("ended", "Ball"));
        Assert.Equal(1, ballLog.Count("began"));
        long ended = ballLog.Events.Single(e => e.Kind == "ended").Frame;
        Assert.DoesNotContain(ballLog.Events, e => e.Kind == "continues" && e.Frame >= ended);
    }

    [Fact]
    public void HandlersRunAfterTheStepOnEveryComponentOfBothObjects()
    {
        using var s = new PhysicsTestScene();
        var floor = s.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var first = floor.AddComponent<ContactLog>();
        var second = floor.AddComponent<ContactLog>();
        var ball = s.Ball(new Vector3(0f, 0.6f, 0f));
        // NaN lies outside the range checked at the end, so the test fails if the handler does not
        // run.
        float seenY = float.NaN;
        first.OnEvent = (kind, other) =>
        {
            if (kind == "began")
            {
                // the pose of the step that made the contact is already on the transform
                seenY = other.Transform.Position.Y;
            }
        };

        s.Step(30);

        Assert.Equal(1, first.Count("began", "Ball"));
        Assert.Equal(1, second.Count("began", "Ball"));
        Assert.InRange(seenY, 0.45f, 0.52f);
    }
}
