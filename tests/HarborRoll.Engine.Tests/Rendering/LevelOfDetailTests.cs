using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

public class LevelOfDetailTests
{
    private static MeshData Make(string name) => BuiltInMeshes.All.Single(m => m.Name == name).Create();

    /// <summary>720 rows under the level camera's 55° field of view: pixels a unit covers one unit away.</summary>
    private const float LevelCameraAt720 = 691.6f;

    [Theory]
    // The ball (1 across) close to the camera keeps every segment; a fruit (0.3) across the level is drawn
    // in a quarter of them; a post (0.15) a few units off in half.
    [InlineData("sphere", 1f, 5f, 32)]
    [InlineData("sphere", 0.3f, 4f, 32)]
    [InlineData("sphere", 0.3f, 12f, 16)]
    [InlineData("sphere", 0.3f, 40f, 8)]
    [InlineData("cylinder", 0.15f, 4f, 16)]
    [InlineData("cylinder", 0.15f, 30f, 8)]
    [InlineData("cylinder", 4f, 10f, 32)]
    public void TheCoarsestLevelWithinHalfAPixelIsPicked(string name, float scale, float distance, int segments)
    {
        var full = Make(name);
        float pixels = LevelOfDetail.PixelsPerUnit(LevelCameraAt720, distance, 0.1f);
        var pick = LevelOfDetail.Pick(full, scale, pixels);
        int picked = BuiltInMeshes.RoundSegments;
        for (var m = full; m != pick; m = m.Coarser!)
        {
            picked /= 2;
        }
        Assert.Equal(segments, picked);
        Assert.True(pick == full || pick.Deviation * scale * pixels <= LevelOfDetail.MaxErrorPixels);
        if (pick.Coarser is { } coarser)
        {
            Assert.True(coarser.Deviation * scale * pixels > LevelOfDetail.MaxErrorPixels, "a coarser level would still have been within half a pixel");
        }
    }

    [Fact]
    public void MeshesWithoutCoarserLevelsAndObjectsAtTheEyeKeepTheirMesh()
    {
        var box = Make("box");
        Assert.Same(box, LevelOfDetail.Pick(box, 1f, 0.01f));
        var sphere = Make("sphere");
        // Nearer than the near plane counts as at the near plane.
        Assert.Same(sphere, LevelOfDetail.Pick(sphere, 0.05f, LevelOfDetail.PixelsPerUnit(LevelCameraAt720, -3f, 0.1f)));
        // Something too small to show takes the coarsest level.
        Assert.Same(sphere.Coarser!.Coarser, LevelOfDetail.Pick(sphere, 0f, 0f));
    }

    [Theory]
    [InlineData(5000f, 0)]
    [InlineData(241f, 0)]
    [InlineData(240f, 1)]
    [InlineData(97f, 1)]
    [InlineData(96f, 2)]
    [InlineData(20f, 3)]
    [InlineData(1f, 4)]
    public void ABatchDrawsTheVersionOfTheBandItsNearestPointIsIn(float pixelsPerUnit, int version)
    {
        Assert.Equal(version, LevelOfDetail.BatchVersion(pixelsPerUnit));
        Assert.InRange(version, 0, LevelOfDetail.BatchBands.Length);
    }
}
