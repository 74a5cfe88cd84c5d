/*
 * Compares the matrix StepMotion gives for drawing with the transform's own pose. StepMover
 * supplies the motion from its fixed-step and per-frame callbacks, and most scenes run at 144
 * frames per second so that frames fall between steps and the blend is a fraction. The first two
 * tests expect a drawn pose that trails the transform, for a mover and for its child. The others
 * expect the drawn pose to equal the transform: after moves outside the steps, long jumps, coming
 * to rest, or creation during a step.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Tests.Physics;

/// <summary>What code moves on the physics step is drawn between its last two step poses, as the ball
/// is, while its transform keeps the step's pose.</summary>
public sealed class StepMotionTests
{
    private const float Move = 0.1f;
    private const float Turn = 6f;

    /// <summary>
    /// Looked up on each use, because each test starts its own runtime; a PhysicsTestScene must
    /// exist first.
    /// </summary>
    private static StepMotion Motion => EngineRuntime.Current.Scenes.Motion;

    /// <summary>
    /// In System.Numerics a turn about y puts its sine in M31 and its cosine in M33, so the
    /// arctangent gives back the angle. A positive scale cancels out.
    /// </summary>
    private static float Yaw(Matrix4x4 m) => Vec.NormalizeDegrees(MathF.Atan2(m.M31, m.M33) * 180f / MathF.PI);

    [Theory]
    [InlineData(60)]
    [InlineData(90)]
    [InlineData(144)]
    [InlineData(240)]
    public void AStepMoverIsDrawnBetweenItsLastTwoStepPoses(int fps)
    {
        using var s = new PhysicsTestScene(1f / fps);
        var mover = s.Empty("Mover", Vector3.Zero);
        mover.AddComponent<StepMover>().Move = new Vector3(Move, 0f, 0f);
        mover.GetComponent<StepMover>()!.Turn = Turn;
        var world = s.World;
        s.Step(3);

        float lastDrawn = float.NaN;
        for (int frame = 0; frame < fps; frame++)
        {
            s.Step();
            long steps = EngineRuntime.Current.GetSystem<PhysicsSystem>()!.StepCount;
            float x = mover.Transform.LocalPosition.X;
            // The transform holds the step's pose: whole steps of travel, nothing in between.
            Assert.Equal(steps * Move, x, 3);

            var drawn = Motion.DrawMatrix(mover.Transform);
            float blend = Motion.Blend;
            Assert.Equal(world.InterpolationFactor, blend, 5);
            Assert.InRange(drawn.Translation.X, x - Move - 1e-4f, x + 1e-4f);
            // The drawn pose starts one step back and moves forward by the blend: with x 0.5 and
            // blend 0.4 it is 0.5 - 0.1 + 0.04 = 0.44.
            Assert.Equal(x - Move + Move * blend, drawn.Translation.X, 4);
            float stepYaw = mover.Transform.LocalEulerAngles.Y;
            // The yaw passes a full circle within the run, as 60 steps of 6 degrees make 360, so
            // the difference is normalised to keep the wrap out of it. At blend 0.25 the drawn yaw
            // trails by 4.5 degrees.
            float drawnBehind = Vec.NormalizeDegrees(stepYaw - Yaw(drawn));
            Assert.Equal(Turn * (1f - blend), drawnBehind, 2);
            // The first frame is left out because lastDrawn is still NaN, and any comparison with
            // it is false.
            if (fps > 60 && frame > 0)
            {
                // Above 60 Hz it moves on every frame, also on those without a step.
                Assert.True(drawn.Translation.X > lastDrawn + 1e-5f, $"frame {frame}: drawn at {drawn.Translation.X}, last frame {lastDrawn}");
            }
            lastDrawn = drawn.Translation.X;
        }
    }

    [Fact]
    public void WhatHangsBelowAStepMoverIsCarriedWithItsDrawnPose()
    {
        using var s = new PhysicsTestScene(1f / 144f);
        var mover = s.Empty("Mover", Vector3.Zero);
        mover.AddComponent<StepMover>().Move = new Vector3(0f, Move, 0f);
        var child = s.Empty("Deck", Vector3.Zero);
        child.SetParent(mover);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var unrelated = s.Empty("Post", new Vector3(5f, 0f, 0f));
        s.Step(10);

        // Ten frames at 144 per second make about 4.17 steps, so the blend is near 0.17 and the
        // drawn pose clearly trails.
        Assert.NotEqual(0f, Motion.Blend);
        var parentDrawn = Motion.DrawMatrix(mover.Transform);
        // Vectors are rows here, so the child's local matrix comes first and the parent's drawn
        // matrix second.
        Assert.Equal(child.Transform.LocalMatrix * parentDrawn, Motion.DrawMatrix(child.Transform));
        Assert.True(child.Transform.Position.Y - Motion.DrawMatrix(child.Transform).Translation.Y > 1e-4f);
        Assert.Equal(unrelated.Transform.WorldMatrix, Motion.DrawMatrix(unrelated.Transform));
    }

    [Fact]
    public void MovesOutsideTheStepsJumpsAndRestAreDrawnWhereTheTransformIs()
    {
        using var s = new PhysicsTestScene(1f / 144f);
        var frameMoved = s.Empty("FrameMoved", Vector3.Zero);
        var both = frameMoved.AddComponent<StepMover>();
        both.Move = new Vector3(Move, 0f, 0f);
        both.FrameMove = new Vector3(0f, 0f, 0.01f);
        var jumper = s.Empty("Jumper", Vector3.Zero);
        // One step moves it further than JumpDistance, so it is expected at its new place without
        // blending.
        jumper.AddComponent<StepMover>().Move = new Vector3(StepMotion.JumpDistance + 1f, 0f, 0f);
        var stopper = s.Empty("Stopper", Vector3.Zero);
        var stopping = stopper.AddComponent<StepMover>();
        stopping.Move = new Vector3(Move, 0f, 0f);
        stopping.Steps = 5;

        // Seven frames make about 2.9 steps, so two have run and the stopper still has three moves
        // left when it is teleported below.
        s.Step(7);
        Assert.NotEqual(0f, Motion.Blend);
        // Moved again by a per-frame update after the steps: drawn where it is.
        Assert.Equal(frameMoved.Transform.WorldMatrix, Motion.DrawMatrix(frameMoved.Transform));
        Assert.Equal(jumper.Transform.WorldMatrix, Motion.DrawMatrix(jumper.Transform));
        // A teleport by code after the steps is drawn at once as well.
        Assert.True(Motion.IsMoving(stopper.Transform));
        stopper.Transform.Position = new Vector3(0f, 4f, 0f);
        Assert.Equal(stopper.Transform.WorldMatrix, Motion.DrawMatrix(stopper.Transform));

        // Five steps and still after them: let go, drawn at rest.
        s.Step(12);
        // By now 19 frames, about 7.9 steps, have passed: five with a move and two without, enough
        // for the stopper to be let go.
        Assert.False(Motion.IsMoving(stopper.Transform));
        Assert.Equal(stopper.Transform.WorldMatrix, Motion.DrawMatrix(stopper.Transform));
        // The jumper still moves on each step, so it counts as moving although it is drawn at its
        // transform.
        Assert.True(Motion.IsMoving(jumper.Transform));
    }

    [Fact]
    public void AnObjectMadeDuringAStepIsDrawnWhereItIsPut()
    {
        using var s = new PhysicsTestScene(1f / 144f);
        SceneObject? spark = null;
        var spawner = s.Empty("Spawner", Vector3.Zero).AddComponent<StepMover>();
        spawner.EveryStep = () =>
        {
            if (spark == null)
            {
                spark = s.Scene.CreateObject("Spark");
                spark.Transform.Position = new Vector3(0.5f, 1f, 0f);
                spark.Transform.LocalScale = new Vector3(0.1f);
            }
        };
        long before = EngineRuntime.Current.GetSystem<PhysicsSystem>()!.StepCount;
        // At 144 frames per second a frame may hold no step, so frames run until the count changes
        // and the spark has had its chance to be made.
        while (EngineRuntime.Current.GetSystem<PhysicsSystem>()!.StepCount == before)
        {
            s.Step();
        }
        // One more frame, with no step due in it, checks the spark between steps, where a blend
        // from a false earlier pose would show.
        s.Step();

        Assert.NotNull(spark);
        Assert.NotEqual(0f, Motion.Blend);
        // The spark was placed within the step that made it, so it has no earlier step pose.
        // Blending would draw it sliding and growing into place.
        Assert.False(Motion.IsMoving(spark.Transform));
        Assert.Equal(spark.Transform.WorldMatrix, Motion.DrawMatrix(spark.Transform));
    }
}
