/*
 * Checks the game's prop meshes by two routes: built directly through Make to test their shape,
 * and looked up by name once GameSetup.RegisterAssets has run. Both theories run once per entry of
 * Names, so a mesh left out of that list gets neither check.
 */
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.Tests.Rendering;
using HarborRoll.Game.Media;

namespace HarborRoll.Game.Tests.Media;

public class PropMeshesTests
{
    public static TheoryData<string> Names => new() { "gem", "boat", "blade", "hand", "fan" };

    /// <summary>
    /// Single throws unless exactly one entry has the name, so a missing or duplicated prop fails
    /// here.
    /// </summary>
    private static MeshData Make(string name) => PropMeshes.All.Single(m => m.Name == name).Create();

    [Theory]
    [MemberData(nameof(Names))]
    public void SceneNamesResolveThroughTheAssetLibraryOnceTheGameIsSetUp(string name)
    {
        GameSetup.RegisterAssets();
        var mesh = Assets.Resolve<Mesh>(name);
        Assert.NotNull(mesh);
        Assert.Equal(name, mesh.Name);
        Assert.Same(mesh, AssetLibrary.FindMesh(name));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void PropsAreClosedWithUnitNormalsAndFitTheUnitCube(string name)
    {
        var m = Make(name);
        MeshChecks.AssertClosed(name, m);
        MeshChecks.AssertNormalsAgreeWithTheWinding(name, m);
        MeshChecks.AssertFitsTheUnitCube(name, m);
    }

    [Fact]
    public void TheGemIsAnOctahedronOfItsVolume()
    {
        var m = Make("gem");
        Assert.Equal(8, m.TriangleCount);
        // Our winding has (b - a) x (c - a) pointing inward, so the usual signed volume comes out negative.
        Assert.Equal(0.0816667, -MeshChecks.SignedVolume(m), 0.0816667 * 0.03);
    }
}
