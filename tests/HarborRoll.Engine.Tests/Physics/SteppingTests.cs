/*
 * Checks how physics advances in time: fixed 1/60 s steps whatever the frame length, no tunnelling
 * by fast balls, repeatable results, and poses interpolated for drawing. Scenes are built with
 * PhysicsTestScene, given velocities or forces and advanced with Step, after which the tests read
 * transforms, the contact log or the world's counters. The repeatability test runs RunScenario
 * twice and compares the recorded poses.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Tests.Physics;

public sealed class SteppingTests
{
    /// <summary>
    /// At 120 units/s the ball covers 2 units in a 1/60 s step, ten times the wall's 0.2 thickness,
    /// so checking end-of-step overlap alone could miss the wall. Normalizing the direction keeps
    /// the given speed at any climb.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(30f, 0.6f)]
    [InlineData(60f, 0f)]
    [InlineData(120f, 0.3f)]
    public void FastBallNeverPassesAThinWall(float speed, float climb)
    {
        using var s = new PhysicsTestScene();
        s.Box("Wall", new Vector3(6f, 0f, 0f), new Vector3(0.2f, 40f, 4f));
        var ball = s.Ball(Vector3.Zero, gravity: false);
        var log = ball.AddComponent<ContactLog>();
        ball.GetComponent<RigidBody>()!.Velocity = Vector3.Normalize(new Vector3(1f, climb, 0f)) * speed;

        for (int i = 0; i < 90; i++)
        {
            s.Step();
            // The limit is the wall's near face, 6 - 0.1, held against the ball's centre after
            // every frame so that a passage later undone still fails.
            Assert.True(ball.Transform.Position.X < 5.9f, $"passed the wall at frame {i}: {ball.Transform.Position}");
        }
        Assert.Equal(1, log.Count("began", "Wall"));
    }

    [Fact]
    public void SameScenarioTwiceGivesBitIdenticalPoses()
    {
        var first = RunScenario();
        var second = RunScenario();

        Assert.Equal(600, first.Count);
        Assert.Equal(first, second);
        // Guards against a scenario in which nothing moves, where two equal lists would prove
        // nothing.
        Assert.True(first[^1] != first[0], "something moved");
    }

    /// <summary>
    /// Mixes tile seams, a tilted mesh, a box moved by code, a trigger and a second ball. Forces
    /// and mover positions depend on the frame index alone, so two runs get identical input.
    /// </summary>
    private static List<(int, int, int, int, int, int, int)> RunScenario()
    {
        using var s = new PhysicsTestScene();
        for (int i = 0; i < 10; i++)
        {
            s.Box("Tile" + i, new Vector3(i * 2f, -0.5f, 0f), new Vector3(2f, 1f, 6f));
        }
        var floor = s.Empty("Ramp", new Vector3(20f, 0f, 0f));
        floor.Transform.LocalEulerAngles = new Vector3(0f, 0f, 10f);
        floor.AddComponent<MeshCollider>().Mesh = PhysicsTestScene.FloorMesh(10, 6);
        var mover = s.Box("Mover", new Vector3(8f, 0.3f, 2f), new Vector3(1f, 0.6f, 1f));
        s.Box("Gem", new Vector3(6f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var ball = s.Ball(new Vector3(0f, 2f, 0f));
        var other = s.Ball(new Vector3(4f, 1f, 0.3f), radius: 0.3f, name: "Other");
        var body = ball.GetComponent<RigidBody>()!;
        var poses = new List<(int, int, int, int, int, int, int)>();
        for (int frame = 0; frame < 600; frame++)
        {
            body.AddForce(new Vector3(6f, 0f, MathF.Sin(frame * 0.05f) * 4f));
            mover.Transform.Position = new Vector3(8f, 0.3f, 2f * MathF.Cos(frame * 0.04f));
            s.Step();
            var p = ball.Transform.Position;
            var q = ball.Transform.Rotation;
            var o = other.Transform.Position;
            poses.Add((Bits(p.X), Bits(p.Y), Bits(p.Z), Bits(q.X), Bits(q.W), Bits(o.X), Bits(o.Z)));
        }
        return poses;
    }

    /// <summary>
    /// Comparing bits is stricter than comparing floats: 0 and -0 are equal as floats but differ
    /// here.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Theory]
    [InlineData(1f / 30f, 2, 0)]
    [InlineData(1f / 60f, 1, 1)]
    [InlineData(1f / 120f, 1, 2)]
    public void StepsAtAFixedRateWhateverTheFrameTime(float frameTime, int stepsPerGroup, int framesPerGroup)
    {
        using var s = new PhysicsTestScene(frameTime);
        s.Ball(Vector3.Zero);
        var world = s.World;
        long before = world.StepCount;

        s.Step(12);

        // Zero framesPerGroup marks frames longer than a step: 12 frames of 1/30 s give 24 steps,
        // while 12 frames of 1/120 s give 12 / 2 * 1 = 6.
        long expected = framesPerGroup == 0 ? 12 * stepsPerGroup : 12 / framesPerGroup * stepsPerGroup;
        Assert.Equal(expected, world.StepCount - before);
    }

    [Fact]
    public void InterpolatedPoseLiesBetweenTheLastTwoSteps()
    {
        using var s = new PhysicsTestScene(1f / 120f);
        var ball = s.Ball(Vector3.Zero, gravity: false);
        var body = ball.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(6f, 0f, 0f);
        s.Step(4);
        // an even number of 1/120 s frames: the step accumulator is empty, the pose is the previous step's
        Assert.Equal(0f, s.World.InterpolationFactor);
        Assert.True(body.TryGetInterpolatedPose(out var atStep, out _));
        Assert.Equal(ball.Transform.Position.X - 6f * PhysicsWorld.StepSeconds, atStep.X, 4);

        // This half-step frame runs no new step, so the ball's transform stays put while the
        // factor rises to 0.5. The drawn pose then trails the transform by half a step's travel, 3
        // * 1/60 = 0.05.
        s.Step();

        Assert.Equal(0.5f, s.World.InterpolationFactor, 4);
        Assert.True(s.World.TryGetInterpolatedPose(ball, out var between, out var rotation));
        Assert.Equal(ball.Transform.Position.X - 3f * PhysicsWorld.StepSeconds, between.X, 4);
        Assert.Equal(1f, rotation.Length(), 4);

        // a move by code since the step shifts the drawn pose with it
        ball.Transform.Position += new Vector3(0f, 2f, 0f);
        Assert.True(s.World.TryGetInterpolatedPose(ball, out var shifted, out _));
        Assert.Equal(between.Y + 2f, shifted.Y, 4);

        // For this box the call returns false, yet the out position still holds the transform's
        // own.
        var floor = s.Box("Floor", new Vector3(0f, -3f, 0f), Vector3.One);
        Assert.False(s.World.TryGetInterpolatedPose(floor, out var drawn, out _));
        Assert.Equal(floor.Transform.Position, drawn);
    }
}
