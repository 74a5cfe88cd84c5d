using System.Numerics;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.Tests.Physics;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>The render queue at 144 frames per second, on the window test scene, with its red box moved
/// on the physics step: drawn between its step poses and kept out of the batches while it moves.</summary>
public sealed class StepMovedDrawTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions
    {
        ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Rendering", "content"),
        FaultsAreFatal = true,
        FixedFrameTime = 1f / 144f,
    });

    private readonly RenderQueue queue = new();

    public StepMovedDrawTests()
    {
        host.Start(1);
    }

    [Fact]
    public void AStepMovedPieceIsDrawnBetweenStepsAndStaysOutOfTheBatchesUntilItRests()
    {
        var box = SceneManager.FindObject("Box")!.GetComponent<MeshRenderer>()!;
        var mover = box.Owner.AddComponent<StepMover>();
        mover.Move = new Vector3(0.02f, 0f, 0f);
        mover.Steps = 30;
        var physics = host.Runtime.GetSystem<PhysicsSystem>()!;
        var motion = host.Runtime.Scenes.Motion;
        int framesWithoutStep = 0;
        // 30 steps of travel at 144 Hz: 72 frames, most of them without a step.
        for (int frame = 0; frame < 70; frame++)
        {
            long steps = physics.StepCount;
            host.Step();
            queue.Collect(host.Runtime.Scenes);
            framesWithoutStep += physics.StepCount == steps ? 1 : 0;
            Assert.Null(box.Batch);
            int i = queue.Opaque.IndexOf(box);
            Assert.True(i >= 0, $"frame {frame}: the box is not drawn");
            Assert.Equal(motion.DrawMatrix(box.Transform), queue.OpaqueMatrices[i]);
            if (frame > 2)
            {
                Assert.NotEqual(box.Transform.WorldMatrix, queue.OpaqueMatrices[i]);
            }
        }
        Assert.True(framesWithoutStep > 35, $"{framesWithoutStep} frames without a step");
        Assert.Equal(0, box.MovesAfterMerge);

        // At rest it is merged with the still pieces again.
        for (int frame = 0; frame < 20; frame++)
        {
            host.Step();
            queue.Collect(host.Runtime.Scenes);
        }
        Assert.False(motion.IsMoving(box.Transform));
        Assert.NotNull(box.Batch);
    }

    public void Dispose()
    {
        queue.Batcher.Dispose();
        host.Dispose();
    }
}
