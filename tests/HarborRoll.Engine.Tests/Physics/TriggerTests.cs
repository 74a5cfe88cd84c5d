/*
 * Checks that triggers report an entry without affecting motion, and that switching a collider off
 * or on takes effect in the running world. A ContactLog on the ball, and once on the gem, collects
 * events by kind and by the other object's name while the scene steps. The tests then compare
 * event counts with the ball's position and velocity.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// The ball travels 90 frames at 5 units/s, 5 * 1.5 = 7.5, which takes it right through the
    /// gem. Both objects must log the entry, and the velocity must come out exactly unchanged.
    /// </summary>
    [Fact]
    public void TriggerIsEnteredOnceAndDoesNotSlowTheBall()
    {
        using var s = new PhysicsTestScene();
        var gem = s.Box("Gem", new Vector3(3f, 0f, 0f), new Vector3(1f, 1f, 1f), tag: "gem", trigger: true);
        var gemLog = gem.AddComponent<ContactLog>();
        var ball = s.Ball(Vector3.Zero, gravity: false);
        var ballLog = ball.AddComponent<ContactLog>();
        var body = ball.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(5f, 0f, 0f);

        s.Step(90);

        Assert.Equal(1, ballLog.Count("trigger", "Gem"));
        Assert.Equal("gem", ballLog.Events.Single().Other.Tag);
        Assert.Equal(1, gemLog.Count("trigger", "Ball"));
        Assert.DoesNotContain(ballLog.Events, e => e.Kind != "trigger");
        Assert.Equal(new Vector3(5f, 0f, 0f), body.Velocity);
        Assert.Equal(7.5f, ball.Transform.Position.X, 3);
    }

    /// <summary>
    /// The gems mirror each other about the ball's path, so it reaches both in the same step; the
    /// single distinct frame proves that neither report was delayed or dropped.
    /// </summary>
    [Fact]
    public void TwoGemsEnteredInOneStepBothReport()
    {
        using var s = new PhysicsTestScene();
        s.Box("GemLeft", new Vector3(2f, 0f, -0.3f), new Vector3(0.3f, 0.3f, 0.3f), tag: "gem", trigger: true);
        s.Box("GemRight", new Vector3(2f, 0f, 0.3f), new Vector3(0.3f, 0.3f, 0.3f), tag: "gem", trigger: true);
        var ball = s.Ball(Vector3.Zero, gravity: false);
        var log = ball.AddComponent<ContactLog>();
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(6f, 0f, 0f);

        s.Step(60);

        Assert.Equal(1, log.Count("trigger", "GemLeft"));
        Assert.Equal(1, log.Count("trigger", "GemRight"));
        Assert.Single(log.Events.Select(e => e.Frame).Distinct());
    }

    /// <summary>
    /// The ball starts inside the checkpoint, which spans y 0 to 2, so starting there counts as the
    /// one entry. Ten seconds of rest must add no second.
    /// </summary>
    [Fact]
    public void BallRestingInsideATriggerIsNotReportedAgain()
    {
        using var s = new PhysicsTestScene();
        s.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(6f, 1f, 6f));
        s.Box("Checkpoint", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), tag: "posObj", trigger: true);
        var ball = s.Ball(new Vector3(0f, 0.5f, 0f));
        var log = ball.AddComponent<ContactLog>();

        s.Step(600);

        Assert.Equal(1, log.Count("trigger", "Checkpoint"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes this choice and the test picks
    /// the collider once the objects exist.
    /// </summary>
    public enum Disabled
    {
        BallCollider,
        WallCollider,
    }

    [Theory]
    [InlineData(Disabled.BallCollider)]
    [InlineData(Disabled.WallCollider)]
    public void DisabledColliderPassesThroughAndReEnabledCollidesAtOnce(Disabled which)
    {
        using var s = new PhysicsTestScene();
        var wall = s.Box("Wall", new Vector3(3f, 0f, 0f), new Vector3(0.2f, 3f, 3f));
        var ball = s.Ball(Vector3.Zero, gravity: false);
        var log = ball.AddComponent<ContactLog>();
        var body = ball.GetComponent<RigidBody>()!;
        Collider disabled = which == Disabled.BallCollider ? ball.GetComponent<SphereCollider>()! : wall.GetComponent<BoxCollider>()!;
        disabled.Enabled = false;
        body.Velocity = new Vector3(5f, 0f, 0f);

        s.Step(60);

        // One second at 5 units/s brings the ball to about x = 5, well beyond the wall's far face
        // at 3.1.
        Assert.True(ball.Transform.Position.X > 4.5f, "passed through the wall");
        Assert.Empty(log.Events);
        Assert.Equal(5f, body.Velocity.X, 4);

        disabled.Enabled = true;
        body.Velocity = new Vector3(-5f, 0f, 0f);
        s.Step(60);

        // Coming back, the ball's centre must stop a radius short of that face: 3.1 + 0.5 = 3.6,
        // with some room for contact tolerance and rebound.
        Assert.InRange(ball.Transform.Position.X, 3.55f, 3.7f);
        Assert.Equal(1, log.Count("began", "Wall"));
    }

    [Fact]
    public void DisablingAColliderInContactEndsTheContact()
    {
        using var s = new PhysicsTestScene();
        s.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(6f, 1f, 6f));
        var ball = s.Ball(new Vector3(0f, 0.5f, 0f));
        var log = ball.AddComponent<ContactLog>();
        s.Step(10);
        // The contact has to exist first, or the later "ended" count would have nothing to end.
        Assert.Equal(1, log.Count("began", "Floor"));

        ball.GetComponent<SphereCollider>()!.Enabled = false;
        s.Step(30);

        Assert.Equal(1, log.Count("ended", "Floor"));
        Assert.True(ball.Transform.Position.Y < 0f, "fell through the floor");
    }
}
