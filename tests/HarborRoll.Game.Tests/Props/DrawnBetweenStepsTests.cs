using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Props;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Props;

/// <summary>
/// At 144 frames per second the level's movers, saws (spinning and sliding) and path followers are
/// drawn between their last two physics-step poses, changing on every frame, also on the frames that
/// have no step, while their transforms keep the step's pose.
/// </summary>
public sealed class DrawnBetweenStepsTests
{
    private sealed class Track(Transform transform)
    {
        public Transform Transform { get; } = transform;

        public Matrix4x4 Before { get; set; } = transform.WorldMatrix;

        public Matrix4x4 After { get; set; } = transform.WorldMatrix;

        public Matrix4x4? LastDrawn { get; set; }

        public int ChangedFrames { get; set; }
    }

    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f));

    private static Quaternion RotationOf(Matrix4x4 m)
    {
        Matrix4x4.Decompose(m, out _, out var rotation, out _);
        return rotation;
    }

    /// <summary>The step-moved objects of the running level: what each kind of prop moves.</summary>
    private static List<Transform> Moved()
    {
        var moved = new List<Transform>();
        foreach (var scene in EngineRuntime.Current.Scenes.Running)
        {
            foreach (var c in scene.ComponentList)
            {
                var t = c switch
                {
                    objrct_move m => m.Transform,
                    cuttur_roter r => r.Transform,
                    PathFollower { Player: { } p } => p.Transform,
                    CutterTrack { Blade: { } b } => b.Transform,
                    _ => null,
                };
                if (t != null && !moved.Contains(t))
                {
                    moved.Add(t);
                }
            }
        }
        return moved;
    }

    [Theory]
    [InlineData(4, "lift, raft and saws")]
    [InlineData(15, "ferry on a path")]
    [InlineData(26, "sliding saws")]
    public void PropsMovedOnTheStepAreDrawnBetweenTheirLastTwoStepPoses(int level, string what)
    {
        using var fixture = new LevelFixture(scene: level + 1, frameTime: 1f / 144f);
        fixture.PinBall();
        var tracks = Moved().Select(t => new Track(t)).ToList();
        Assert.True(tracks.Count > 0, $"level {level} has no {what}");
        var physics = fixture.Harness.Runtime.GetSystem<PhysicsSystem>()!;
        // The pose each step leaves (after the per-step hooks, where the props move).
        physics.StepHooksDone += () =>
        {
            foreach (var track in tracks)
            {
                track.Before = track.After;
                track.After = track.Transform.WorldMatrix;
            }
        };
        var motion = fixture.Harness.Runtime.Scenes.Motion;
        fixture.Step(20);

        const int Frames = 144;
        int framesWithoutStep = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            long steps = physics.StepCount;
            fixture.Step();
            if (physics.StepCount == steps)
            {
                framesWithoutStep++;
            }
            foreach (var track in tracks)
            {
                var t = track.Transform;
                // Game code reads the step's pose.
                Assert.Equal(track.After, t.WorldMatrix);
                var drawn = motion.DrawMatrix(t);
                var (from, to, at) = (track.Before.Translation, track.After.Translation, drawn.Translation);
                float path = Vector3.Distance(from, to);
                Assert.True(Vector3.Distance(from, at) + Vector3.Distance(at, to) <= path + 1e-4f,
                    $"{t.Owner.Path} drawn at {at}, off the way from {from} to {to}");
                float turn = Angle(RotationOf(track.Before), RotationOf(track.After));
                var rotation = RotationOf(drawn);
                Assert.True(Angle(RotationOf(track.Before), rotation) + Angle(rotation, RotationOf(track.After)) <= turn + 1e-3f,
                    $"{t.Owner.Path} drawn turned outside its last step's turn");
                bool movedInLastStep = path > 1e-5f || turn > 1e-5f;
                if (movedInLastStep && track.LastDrawn is { } last && last != drawn)
                {
                    track.ChangedFrames++;
                }
                track.LastDrawn = drawn;
            }
        }
        Assert.True(framesWithoutStep > Frames / 2, $"only {framesWithoutStep} frames without a step");
        // Each prop moves on nearly every frame (it rests only at the ends of its travel, its nodes or
        // its pauses), so most frames draw it somewhere new, the frames without a step included.
        foreach (var track in tracks)
        {
            Assert.True(track.ChangedFrames > Frames / 2, $"{track.Transform.Owner.Path} changed on {track.ChangedFrames} of {Frames} frames");
        }
    }
}
