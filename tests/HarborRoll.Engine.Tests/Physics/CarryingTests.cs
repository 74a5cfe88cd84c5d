/*
 * Tests how moving level geometry acts on a ball, either carrying it as its child or pushing it by
 * contact. In the carrying tests the ball is parented to a platform that Shuttle moves in its
 * per-frame update; the ball's local position and its own velocity are then compared with the
 * platform's travel. In the pushing tests the test itself moves or turns a box before each step,
 * and ContactLog shows that the contact was reported. The platform's motion is expected in the
 * ball's position but not in its velocity.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Tests.Physics;

public sealed class CarryingTests
{
    /// <summary>Test double: slides its object back and forth along x and up and down, like a mover.</summary>
    private sealed class Shuttle : Component
    {
        public Vector3 Speed = new(1.8f, 0.6f, 0f);
        public float Period = 2f;
        private float time;

        protected override void OnUpdate(float deltaTime)
        {
            time += deltaTime;
            // The number of whole periods passed picks the direction: even is forward, odd is
            // back. With a period of 2, time 3 gives 1.5, cut to 1, so it moves back.
            float direction = (int)(time / Period) % 2 == 0 ? 1f : -1f;
            Transform.LocalPosition += Speed * direction * deltaTime;
        }
    }

    [Fact]
    public void BallParentedToAMovingPlatformKeepsItsPlaceOnIt()
    {
        using var s = new PhysicsTestScene();
        var platform = s.Box("Platform", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), tag: "wood_mover");
        var ball = s.Ball(new Vector3(0.5f, 0.5f, 0.5f));
        // The ball settles before it is parented, so the local position recorded below is its
        // resting place and not a point on the way there.
        s.Step(30);
        ball.SetParent(platform);
        var local = ball.Transform.LocalPosition;
        platform.AddComponent<Shuttle>();

        var start = platform.Transform.Position;
        // 300 steps are 5 seconds: 2 out, 2 back and 1 out again, which covers two reversals.
        // Stopping after 4 seconds would leave the platform near its start and fail the next
        // check.
        s.Step(300);

        Assert.True(Vector3.Distance(platform.Transform.Position, start) > 0.5f, "the platform moved");
        Assert.True(Vector3.Distance(ball.Transform.LocalPosition, local) < 0.05f, $"kept its place: {local} -> {ball.Transform.LocalPosition}");
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity.Length() < 0.1f, "no velocity of its own");
    }

    [Fact]
    public void CarriedBallKeepsItsOwnVelocityAndUnparentingKeepsPositionAndVelocity()
    {
        using var s = new PhysicsTestScene();
        var platform = s.Box("Platform", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), tag: "wood_mover");
        platform.AddComponent<Shuttle>().Speed = new Vector3(0f, 0f, 1.8f);
        var ball = s.Ball(new Vector3(-5f, 0.5f, 0f));
        var body = ball.GetComponent<RigidBody>()!;
        s.Step(10);
        ball.SetParent(platform);
        body.Velocity = new Vector3(1f, 0f, 0f);
        // A spin of -2 about z matches rolling along x at 1 unit per second with radius 0.5, so
        // friction has little reason to change the speed.
        body.AngularVelocity = new Vector3(0f, 0f, -2f);
        var startWorld = ball.Transform.Position;

        s.Step(60);

        var moved = ball.Transform.Position - startWorld;
        // In one second the ball rolls 1 along x by itself and is carried 1.8 along z. The 70
        // steps so far stay within the first 2-second period, so the platform has not turned back.
        Assert.Equal(1f, moved.X, 1);
        Assert.Equal(1.8f, moved.Z, 1);
        Assert.Equal(1f, body.Velocity.X, 1);
        Assert.True(MathF.Abs(body.Velocity.Z) < 0.1f, "the carry is not part of its own velocity");

        var worldBefore = ball.Transform.Position;
        var velocityBefore = body.Velocity;
        ball.SetParent(null);
        Assert.True(Vector3.Distance(worldBefore, ball.Transform.Position) < 1e-5f);
        Assert.Equal(velocityBefore, body.Velocity);
        s.Step();
        // A leftover carry would add 1.8 / 60 = 0.03 in this step, more than the 0.01 allowed.
        Assert.True(Vector3.Distance(ball.Transform.Position, worldBefore + velocityBefore * PhysicsWorld.StepSeconds) < 0.01f);
    }

    [Fact]
    public void LevelGeometryMovedByCodePushesTheBall()
    {
        using var s = new PhysicsTestScene();
        s.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 10f));
        var pusher = s.Box("Pusher", new Vector3(-2f, 0.5f, 0f), new Vector3(0.5f, 1f, 3f), tag: "cutter");
        var pusherLog = pusher.AddComponent<ContactLog>();
        var ball = s.Ball(new Vector3(0f, 0.5f, 0f));
        var log = ball.AddComponent<ContactLog>();
        s.Step(10);

        for (int i = 0; i < 120; i++)
        {
            pusher.Transform.Position += new Vector3(3f * PhysicsWorld.StepSeconds, 0f, 0f);
            s.Step();
        }

        // A single begin means the contact held throughout; a ball that bounced ahead and was
        // caught up again would log a second one.
        Assert.Equal(1, log.Count("began", "Pusher"));
        Assert.Equal(1, pusherLog.Count("began", "Ball"));
        // Half the pusher's width plus the ball's radius is 0.25 + 0.5 = 0.75; the 0.7 allows a
        // slight overlap.
        Assert.True(ball.Transform.Position.X > pusher.Transform.Position.X + 0.7f, "the ball stays ahead of the pusher");
        Assert.True(ball.Transform.Position.X > 3.5f, $"pushed along, at {ball.Transform.Position.X}");
    }

    [Fact]
    public void SpinningBladeHitsTheBall()
    {
        using var s = new PhysicsTestScene();
        s.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var blade = s.Box("Blade", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 0.4f, 0.2f), tag: "cutter");
        var ball = s.Ball(new Vector3(0f, 0.5f, 2f));
        var log = ball.AddComponent<ContactLog>();
        s.Step(5);

        for (int i = 0; i < 30; i++)
        {
            // Each step turns the blade by about 8.3 degrees, 250 in all. One end sweeps past the
            // ball near 90 degrees, and the other would only line up with it at 270.
            blade.Transform.RotateLocal(Vector3.UnitY, 500f * PhysicsWorld.StepSeconds);
            s.Step();
        }

        Assert.Equal(1, log.Count("began", "Blade"));
        Assert.Equal("cutter", log.Events.First(e => e.Kind == "began" && e.Other.Name == "Blade").Other.Tag);
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity.Length() > 1f, "struck by the blade");
    }
}
