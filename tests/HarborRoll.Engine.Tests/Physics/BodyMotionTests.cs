/*
 * Tests how a rigid body's velocity and position answer to forces, freezing, moves made by code,
 * scaling and a collider on a child. Each test builds its own PhysicsTestScene, places a ball,
 * changes the body or its transform between Step calls and then reads the result back. With the
 * scene's default frame time one Step runs one physics step of 1/60 second, so expected values can
 * be worked out step by step. The setup steps before a change matter: they let a ball settle or
 * gain speed, so that the change has something to act on.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Tests.Physics;

public sealed class BodyMotionTests
{
    [Fact]
    public void ForceIsSummedUntilTheNextStepAndAppliedOnce()
    {
        using var s = new PhysicsTestScene();
        var ball = s.Ball(Vector3.Zero, gravity: false);
        var body = ball.GetComponent<RigidBody>()!;
        body.Mass = 2f;
        body.AddForce(new Vector3(30f, 0f, 0f));
        body.AddForce(new Vector3(30f, 0f, -12f));

        s.Step();
        var after = body.Velocity;
        s.Step();

        // Velocity gain is summed force × step / mass: (30 + 30) / 60 / 2 = 0.5 along x and -12 /
        // 60 / 2 = -0.1 along z.
        Assert.Equal(60f * PhysicsWorld.StepSeconds / 2f, after.X, 5);
        Assert.Equal(-12f * PhysicsWorld.StepSeconds / 2f, after.Z, 5);
        // The second step had no new force, and gravity is off, so the velocity must stay equal. A
        // sum that was not cleared would give 1.0 along x here.
        Assert.Equal(after, body.Velocity);
    }

    [Fact]
    public void FreezeHoldsStillUnderForceAndGravityAndReleaseMovesFromRest()
    {
        using var s = new PhysicsTestScene();
        s.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var resting = s.Ball(new Vector3(0f, 0.5f, 0f));
        var log = resting.AddComponent<ContactLog>();
        var flying = s.Ball(new Vector3(3f, 3f, 0f), name: "Flying");
        s.Step(20);
        var restingBody = resting.GetComponent<RigidBody>()!;
        var flyingBody = flying.GetComponent<RigidBody>()!;
        // The ball gets a sideways speed before the freeze, so the zero velocity checked below
        // comes from the freeze and not from a ball that was already still.
        restingBody.Velocity = new Vector3(2f, 0f, 0f);
        s.Step();
        var heldAt = resting.Transform.Position;
        var flyingAt = flying.Transform.Position;

        restingBody.Constraints = RigidBodyConstraints.FreezeAll;
        flyingBody.Constraints = RigidBodyConstraints.FreezeAll;
        Assert.Equal(Vector3.Zero, restingBody.Velocity);
        int eventsBefore = log.Events.Count;
        for (int i = 0; i < 60; i++)
        {
            // Forces and a velocity are fed in before each frozen step. If they were stored up
            // instead of dropped, they would show as a leap after the release.
            restingBody.AddForce(new Vector3(500f, 0f, 0f));
            flyingBody.AddForce(new Vector3(0f, -500f, 0f));
            restingBody.Velocity = new Vector3(9f, 9f, 9f);
            s.Step();
        }

        Assert.Equal(heldAt, resting.Transform.Position);
        Assert.Equal(flyingAt, flying.Transform.Position);
        Assert.Equal(Vector3.Zero, restingBody.Velocity);
        // while frozen its contact is held: it continues every step and never ends
        Assert.Equal(60, log.Events.Skip(eventsBefore).Count(e => e.Kind == "continues"));
        Assert.Equal(0, log.Count("ended"));

        restingBody.Constraints = RigidBodyConstraints.None;
        flyingBody.Constraints = RigidBodyConstraints.None;
        Assert.Equal(Vector3.Zero, restingBody.Velocity);
        Assert.Equal(Vector3.Zero, flyingBody.Velocity);
        restingBody.AddForce(new Vector3(60f, 0f, 0f));
        s.Step(30);

        // A force of 60 for one step gives a mass-1 ball about 1 unit per second, so 30 steps
        // cover at most about 0.5. The limit of 0.1 leaves room for what the floor takes.
        Assert.True(resting.Transform.Position.X > heldAt.X + 0.1f, "pushed again after release");
        Assert.True(flying.Transform.Position.Y < flyingAt.Y - 0.5f, "falls again after release");
        Assert.Equal(0, log.Count("ended"));
    }

    [Fact]
    public void FreezeAndReleaseInOneFrameAfterATeleportRestartsFromRestThere()
    {
        using var s = new PhysicsTestScene();
        s.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var ball = s.Ball(new Vector3(0f, 0.5f, 0f));
        var body = ball.GetComponent<RigidBody>()!;
        s.Step(10);
        body.Velocity = new Vector3(6f, 0f, 3f);
        s.Step(10);

        // a respawn: move to the checkpoint, freeze and at once release
        ball.Transform.Position = new Vector3(-5f, 0.5f, -5f);
        // No step runs between the two assignments, so the freeze has to clear the motion when it
        // is set. Left alone, the old speed of about 6.7 would carry the ball some 3 units in 30
        // steps, far beyond the 0.03 allowed.
        body.Constraints = RigidBodyConstraints.FreezeAll;
        body.Constraints = RigidBodyConstraints.None;
        s.Step(30);

        Assert.True(Vector3.Distance(ball.Transform.Position, new Vector3(-5f, 0.5f, -5f)) < 0.03f, $"at {ball.Transform.Position}");
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void TeleportByCodeKeepsVelocity()
    {
        using var s = new PhysicsTestScene();
        var ball = s.Ball(Vector3.Zero, gravity: false);
        var body = ball.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(3f, 0f, 0f);
        s.Step(5);

        ball.Transform.Position = new Vector3(10f, 5f, 0f);
        s.Step();

        Assert.Equal(new Vector3(3f, 0f, 0f), body.Velocity);
        // The jump replaces the 0.25 travelled in the first five steps, and the next step adds 3 /
        // 60: 10.05 in all.
        Assert.Equal(10f + 3f * PhysicsWorld.StepSeconds, ball.Transform.Position.X, 4);
        Assert.Equal(5f, ball.Transform.Position.Y, 5);
    }

    [Fact]
    public void ScaleAppliesToShapes()
    {
        using var s = new PhysicsTestScene();
        var floor = s.Box("Floor", new Vector3(0f, -0.5f, 0f), Vector3.One);
        // The scale is set after the collider was added. The unit box then reaches from x -10 to
        // 10 with its top still at y 0; unscaled it would end at 0.5 and the ball at x 8 would
        // fall past it.
        floor.Transform.LocalScale = new Vector3(20f, 1f, 20f);
        var ball = s.Ball(new Vector3(8f, 3f, 0f));
        ball.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        s.Step(120);

        // Radius 0.5 scaled by 2 is 1, so the centre rests near y 1; the range allows for a slight
        // sink into the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.97f, 1.01f);
        Assert.Equal(8f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void ColliderOnAChildOfTheBallMovesWithItWithoutPushingIt()
    {
        using var s = new PhysicsTestScene();
        s.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var ball = s.Ball(new Vector3(0f, 0.5f, 0f));
        // The box's centre lies 0.3 from the ball's, inside its radius of 0.5, so the two overlap
        // from the start and would push each other apart if they collided.
        var child = s.Empty("Halo", new Vector3(0.3f, 0.5f, 0f));
        child.SetParent(ball);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = ball.GetComponent<RigidBody>()!;

        s.Step(60);

        Assert.True(body.Velocity.Length() < 0.01f, $"at rest, not pushed: {body.Velocity}");
        // Position is checked as well as speed, since a ball that was shoved aside early could be
        // at rest again by now.
        Assert.True(MathF.Abs(ball.Transform.Position.X) < 0.01f);
    }
}
