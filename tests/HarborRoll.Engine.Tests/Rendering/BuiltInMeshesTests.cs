using System.Numerics;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

public class BuiltInMeshesTests
{
    public static TheoryData<string> ClosedMeshes => new() { "box", "sphere", "cylinder", "wedge", "cone", "rain", "snow", "glow" };

    public static TheoryData<string> AllNames => new() { "box", "sphere", "cylinder", "plane", "wedge", "cone", "rain", "snow", "glow" };

    private static MeshData Make(string name) => BuiltInMeshes.All.Single(m => m.Name == name).Create();

    [Theory]
    [MemberData(nameof(AllNames))]
    public void SceneNamesResolveThroughTheAssetLibrary(string name)
    {
        BuiltInMeshes.Register();
        var mesh = Assets.Resolve<Mesh>(name);
        Assert.NotNull(mesh);
        Assert.Equal(name, mesh.Name);
        Assert.Same(mesh, AssetLibrary.FindMesh(name));
    }

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void MeshesAreClosedAndWoundConsistently(string name) => MeshChecks.AssertClosed(name, Make(name));

    [Theory]
    [InlineData("box", 1.0, 12)]
    [InlineData("wedge", 0.5, 8)]
    [InlineData("sphere", 0.5235988, 2 * BuiltInMeshes.RoundSegments * (BuiltInMeshes.SphereRings - 1))]
    [InlineData("cylinder", 0.7853982, 4 * BuiltInMeshes.RoundSegments)]
    [InlineData("cone", 0.2617994, 2 * BuiltInMeshes.RoundSegments)]
    public void PrimitivesHaveTheirVolumeOutwardAndTheirTriangleCount(string name, double volume, int triangles)
    {
        var m = Make(name);
        Assert.Equal(triangles, m.TriangleCount);
        // Our winding has (b - a) x (c - a) pointing inward, so the usual signed volume comes out negative.
        Assert.Equal(volume, -MeshChecks.SignedVolume(m), volume * 0.03);
    }

    [Fact]
    public void PlaneIsOneUpwardSquare()
    {
        var m = Make("plane");
        Assert.Equal(2, m.TriangleCount);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var cross = Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a);
            Assert.True(cross.Y < 0f, "the plane's triangles must face up in the engine's winding");
        }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void NormalsAreUnitAndAgreeWithTheWinding(string name) => MeshChecks.AssertNormalsAgreeWithTheWinding(name, Make(name));

    [Theory]
    [MemberData(nameof(AllNames))]
    public void MeshesFitTheUnitCube(string name) => MeshChecks.AssertFitsTheUnitCube(name, Make(name));
}
