/*
 * Runs the window test scene on a headless host and checks how RenderQueue sorts its renderers:
 * into static batches, or one by one into the opaque and transparent lists. xUnit makes a new
 * instance for each case, so each starts from a freshly loaded scene and an empty queue. Tests
 * change the scene, call Frames to let the host step and the queue collect, then read the lists or
 * a renderer's batch. Frame counts matter, because an unmarked piece must keep still for
 * StaticBatcher.SettleFrames before it merges.
 */
using System.Numerics;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>What the renderer gathers each frame, without a window: the window test scene has a
/// floor and a box that keep still (the box red, the floor stone) and a ball with a rigid body.</summary>
public sealed class RenderQueueTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions
    {
        ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Rendering", "content"),
        FaultsAreFatal = true,
    });

    private readonly RenderQueue queue = new();

    public RenderQueueTests()
    {
        host.Start(1);
    }

    private MeshRenderer Renderer(string name) => SceneManager.FindObject(name)!.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Steps the host before collecting, so the queue sees the scene as that frame left it. A
    /// change made by a test shows in the queue after the next call, not before.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            host.Step();
            queue.Collect(host.Runtime.Scenes);
        }
    }

    /// <summary>
    /// Null means the renderer is in no static batch and, if drawn at all, is drawn by itself.
    /// </summary>
    private StaticBatch? BatchOf(MeshRenderer r) => r.Batch as StaticBatch;

    [Fact]
    public void StillPiecesMergePerMaterialAndBodiesStayDynamic()
    {
        Frames(1);
        Assert.Null(BatchOf(Renderer("Box")));
        Frames(StaticBatcher.SettleFrames);
        var floor = BatchOf(Renderer("Floor"));
        var box = BatchOf(Renderer("Box"));
        Assert.NotNull(floor);
        Assert.NotNull(box);
        Assert.NotSame(floor, box);
        Assert.Same(Renderer("Floor").Material, floor.Material);
        Assert.Null(BatchOf(Renderer("Sphere")));
        // The whole list is compared: merged pieces must be gone from it, or they would be drawn
        // twice.
        Assert.Equal([Renderer("Sphere")], queue.Opaque);
        Assert.Equal("Camera", queue.Camera?.Name);
        Assert.Equal("Sun", queue.Light?.Name);
    }

    [Fact]
    public void AMovedPieceLeavesItsBatchAndAfterRepeatedMovesStaysDynamic()
    {
        var box = Renderer("Box");
        Frames(StaticBatcher.SettleFrames + 1);
        // Each round needs the box merged again from the round before, which the check at its top
        // proves. After the last allowed move the same wait no longer merges it, as the checks
        // after the loop show.
        for (int move = 1; move <= StaticBatcher.MaxMovesAfterMerge; move++)
        {
            // Held from before the move, since the box no longer points to this batch once it has
            // left it.
            var batch = BatchOf(box);
            Assert.NotNull(batch);
            box.Transform.Position += new Vector3(0.1f, 0, 0);
            Frames(1);
            Assert.Null(BatchOf(box));
            Assert.DoesNotContain(box, batch.Members);
            Assert.True(batch.Dirty, "the batch it left must be rebuilt");
            Assert.Contains(box, queue.Opaque);
            Frames(StaticBatcher.SettleFrames + 1);
        }
        Assert.Null(BatchOf(box));
        Assert.Contains(box, queue.Opaque);
    }

    [Fact]
    public void APieceThatKeepsSwappingItsMaterialStaysDynamic()
    {
        // A blinking lamp: its material goes back and forth while it keeps still.
        var box = Renderer("Box");
        var lit = Renderer("Floor").Material;
        var unlit = box.Material;
        Frames(StaticBatcher.SettleFrames + 1);
        for (int swap = 1; swap <= StaticBatcher.MaxMovesAfterMerge; swap++)
        {
            Assert.NotNull(BatchOf(box));
            // Odd swaps take the floor's material and even ones go back. Each swap counts towards
            // the same limit as a move, although the box never changes place.
            box.Material = swap % 2 == 1 ? lit : unlit;
            Frames(StaticBatcher.SettleFrames + 1);
        }
        Assert.Null(BatchOf(box));
        Assert.Contains(box, queue.Opaque);
        // Whichever material the last swap left, going back to the first one and keeping still
        // does not let the box merge again.
        box.Material = unlit;
        Frames(StaticBatcher.SettleFrames + 1);
        Assert.Null(BatchOf(box));
    }

    [Fact]
    public void DisablingOrChangingTheMaterialTakesAPieceOut()
    {
        var box = Renderer("Box");
        var floor = Renderer("Floor");
        Frames(StaticBatcher.SettleFrames + 1);
        box.Enabled = false;
        Frames(1);
        Assert.Null(BatchOf(box));
        Assert.DoesNotContain(box, queue.Opaque);
        box.Enabled = true;
        Frames(1);
        // One frame is enough here: a piece that was switched off and on without moving need not
        // settle again.
        Assert.NotNull(BatchOf(box));

        box.Material = floor.Material;
        Frames(1);
        Assert.Same(BatchOf(floor), BatchOf(box));
    }

    [Fact]
    public void PiecesOfOneMaterialMergePerSquareOfTheGroundPlanWithASphereAroundThem()
    {
        var scene = host.Runtime.Scenes.Active!;
        var floor = Renderer("Floor");
        MeshRenderer Piece(string name, Vector3 at)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = AssetLibrary.FindMesh("box");
            r.Material = floor.Material;
            r.Static = true;
            return r;
        }
        var near = Piece("Near", new Vector3(3f, 0f, 2f));
        // Four cells away falls in another square than the floor's; the piece 2 further on still
        // shares that square.
        var far = Piece("Far", new Vector3(StaticBatcher.CellSize * 4f, 1f, 0f));
        var farToo = Piece("FarToo", new Vector3(StaticBatcher.CellSize * 4f + 2f, 1f, 0f));
        Frames(StaticBatcher.SettleFrames + 1);
        Assert.Same(BatchOf(floor), BatchOf(near));
        Assert.NotSame(BatchOf(floor), BatchOf(far));
        Assert.Same(BatchOf(far), BatchOf(farToo));
        var batch = BatchOf(far)!;
        // Centre and radius are worked out by this call, so it has to come before they are read.
        StaticBatcher.Measure(batch);
        // The two unit boxes side by side, 2 apart: a box 3 x 1 x 1 around them.
        Assert.Equal(StaticBatcher.CellSize * 4f + 1f, batch.Centre.X, 3);
        Assert.Equal(1f, batch.Centre.Y, 3);
        // Half of 3 x 1 x 1 is (1.5, 0.5, 0.5), whose length is the square root of 2.75, about
        // 1.658: the sphere reaches the corners of the box.
        Assert.Equal(new Vector3(1.5f, 0.5f, 0.5f).Length(), batch.Radius, 3);
    }

    [Fact]
    public void RoundPiecesBatchApartFromFlatOnesAndAreMergedCoarserForEachBand()
    {
        var scene = host.Runtime.Scenes.Active!;
        var floor = Renderer("Floor");
        MeshRenderer Piece(string name, string mesh, float size, float x)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = new Vector3(x, 0.5f, 1f);
            o.Transform.LocalScale = new Vector3(size);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = AssetLibrary.FindMesh(mesh);
            r.Material = floor.Material;
            r.Static = true;
            return r;
        }
        var fruit = Piece("Fruit", "sphere", 0.3f, 1f);
        var globe = Piece("Globe", "sphere", 3f, 3f);
        var crate = Piece("Crate", "box", 0.5f, 5f);
        Frames(1);
        var round = BatchOf(fruit)!;
        Assert.Same(round, BatchOf(globe));
        Assert.True(round.Detailed);
        // Version 0 is full detail and each band adds one more. A batch of flat pieces has nothing
        // to coarsen and keeps a single version.
        Assert.Equal(LevelOfDetail.BatchBands.Length + 1, round.Versions.Length);
        Assert.NotSame(round, BatchOf(crate));
        Assert.False(BatchOf(crate)!.Detailed);
        Assert.Single(BatchOf(crate)!.Versions);
        int previousFruit = int.MaxValue;
        for (int v = 0; v <= LevelOfDetail.BatchBands.Length; v++)
        {
            var level = StaticBatcher.MemberLevel(fruit, v);
            // Equal counts are allowed, because two bands next to each other can pick the same
            // level.
            Assert.True(level.TriangleCount <= previousFruit);
            previousFruit = level.TriangleCount;
            if (v > 0)
            {
                // Each member at the coarsest level that holds at the top of the version's band.
                Assert.Same(LevelOfDetail.Pick(fruit.Mesh!.Data, 0.3f, LevelOfDetail.BatchBands[v - 1]), level);
                // The top of a band is where a unit covers the most pixels, so an error that holds
                // there holds in the whole band. At 240 pixels a unit, a fruit of 0.3 shows its
                // deviation 72 times over.
                Assert.True(level.Deviation * 0.3f * LevelOfDetail.BatchBands[v - 1] <= LevelOfDetail.MaxErrorPixels);
            }
        }
        Assert.Same(fruit.Mesh!.Data, StaticBatcher.MemberLevel(fruit, 0));
        Assert.Same(fruit.Mesh!.Data.Coarser!.Coarser, StaticBatcher.MemberLevel(fruit, LevelOfDetail.BatchBands.Length));
        // The big one keeps more of its segments than the small one in the same band.
        int farthest = LevelOfDetail.BatchBands.Length;
        // The globe is ten times the fruit's size, so the same deviation covers ten times the
        // pixels and rules out the coarsest level sooner.
        Assert.True(StaticBatcher.MemberLevel(globe, farthest).TriangleCount > StaticBatcher.MemberLevel(fruit, farthest).TriangleCount);
    }

    [Fact]
    public void MarkedStaticJoinsAtOnceAndSeeThroughPiecesAreSeparate()
    {
        var scene = host.Runtime.Scenes.Active!;
        var glass = scene.CreateObject("Glass");
        var r = glass.AddComponent<MeshRenderer>();
        r.Mesh = AssetLibrary.FindMesh("box");
        r.Material = AssetLibrary.FindMaterial("demo_glass");
        var marked = scene.CreateObject("Marked");
        var m = marked.AddComponent<MeshRenderer>();
        m.Mesh = AssetLibrary.FindMesh("wedge");
        m.Material = AssetLibrary.FindMaterial("demo_wood");
        m.Static = true;
        // A single frame, far from settled: the Static mark alone gets the wedge into a batch.
        Frames(1);
        Assert.NotNull(BatchOf(m));
        Assert.Null(BatchOf(r));
        Assert.Contains(r, queue.Transparent);
        Assert.DoesNotContain(r, queue.Opaque);
    }

    /// <summary>
    /// Alpha alone decides, not the pattern: water at 1 is opaque and stone at 0.92 is see-through.
    /// </summary>
    [Theory]
    [InlineData(SurfacePattern.Water, 0.92f, true)]
    [InlineData(SurfacePattern.Water, 1f, false)]
    [InlineData(SurfacePattern.Stone, 0.92f, true)]
    [InlineData(SurfacePattern.None, 0.5f, true)]
    public void MaterialsBelowFullAlphaAreDrawnSeeThrough(SurfacePattern pattern, float alpha, bool seeThrough)
    {
        var piece = host.Runtime.Scenes.Active!.CreateObject("Piece");
        var r = piece.AddComponent<MeshRenderer>();
        r.Mesh = AssetLibrary.FindMesh("box");
        r.Material = new Material { Name = "piece", Pattern = pattern, Alpha = alpha };
        // Just one frame, so the unmarked piece has not settled; once merged, an opaque one would
        // no longer be in the opaque list.
        Frames(1);
        Assert.Equal(seeThrough, r.Material.IsSeeThrough);
        Assert.Equal(seeThrough, queue.Transparent.Contains(r));
        Assert.Equal(!seeThrough, queue.Opaque.Contains(r));
    }

    [Fact]
    public void NoActiveCameraMeansNothingToLookThrough()
    {
        SceneManager.FindObject("Camera")!.SetActive(false);
        Frames(1);
        Assert.Null(queue.Camera);
    }

    [Theory]
    [InlineData(1280, 720, 1.0)]
    [InlineData(1920, 1080, 1.0)]
    [InlineData(2560, 1080, 1.0)]
    [InlineData(720, 720, 16.0 / 9.0)]
    public void TheFieldOfViewOpensUpInNarrowWindows(int width, int height, double widening)
    {
        // Half the height seen one unit away: tan(27.5°) is about 0.521. From 16:9 upwards it
        // stays so; the square window widens it by 16/9 to about 0.925, which keeps the width a
        // 16:9 window shows.
        double half = Math.Tan(55.0 * 0.5 * Math.PI / 180.0);
        Assert.Equal(half * widening, SceneRenderer.HalfHeightAtUnitDistance(55f, width, height), 6);
    }

    public void Dispose()
    {
        // Batches hold renderers of the host's scene, so the batcher goes before the host.
        queue.Batcher.Dispose();
        host.Dispose();
    }
}
