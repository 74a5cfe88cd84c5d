/*
 * Checks the generated meshes that scenes refer to by name: their lookup through the asset
 * library, closedness, winding, normals, size, volume and levels of detail. Make builds mesh data
 * straight from the BuiltInMeshes list, so only the lookup test needs Register. MeshChecks holds
 * the shared geometric assertions, and DeepestFacet measures how far a round mesh's flat facets
 * cut inside the true surface.
 */
using System.Numerics;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

public class BuiltInMeshesTests
{
    /// <summary>
    /// Leaves out the plane, a single open square whose border edges belong to one triangle each.
    /// </summary>
    public static TheoryData<string> ClosedMeshes => new() { "box", "sphere", "cylinder", "wedge", "cone", "rain", "snow", "glow" };

    public static TheoryData<string> AllNames => new() { "box", "sphere", "cylinder", "plane", "wedge", "cone", "rain", "snow", "glow" };

    /// <summary>
    /// Single throws when a name is missing from the list or appears twice.
    /// </summary>
    private static MeshData Make(string name) => BuiltInMeshes.All.Single(m => m.Name == name).Create();

    [Theory]
    [MemberData(nameof(AllNames))]
    public void SceneNamesResolveThroughTheAssetLibrary(string name)
    {
        // Runs once per name in the same process, so Register has to bear repeated calls.
        BuiltInMeshes.Register();
        var mesh = Assets.Resolve<Mesh>(name);
        Assert.NotNull(mesh);
        Assert.Equal(name, mesh.Name);
        Assert.Same(mesh, AssetLibrary.FindMesh(name));
    }

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void MeshesAreClosedAndWoundConsistently(string name) => MeshChecks.AssertClosed(name, Make(name));

    /// <summary>
    /// Volumes are those of shapes filling the unit cube, such as pi/4 for the cylinder and pi/12
    /// for the cone, with 3% allowed for flat facets. A sphere has one triangle per segment in each
    /// polar ring and two in the others: 2S(R - 2) + 2S = 2S(R - 1).
    /// </summary>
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

    /// <summary>
    /// A name added here also needs a branch in DeepestFacet, which returns 0 for names it does not
    /// handle and would let any deviation pass.
    /// </summary>
    public static TheoryData<string> RoundMeshes => new() { "sphere", "cylinder", "cone", "glow" };

    [Theory]
    [MemberData(nameof(RoundMeshes))]
    public void RoundMeshesCarryCoarserLevelsThatStayWithinTheirStatedDeviation(string name)
    {
        var levels = new List<MeshData>();
        // Follows the chain from finest to coarsest; a null Coarser ends it.
        for (var m = Make(name); m != null; m = m.Coarser)
        {
            levels.Add(m);
        }
        Assert.True(levels.Count >= 2, $"{name} has no coarser level");
        for (int i = 0; i < levels.Count; i++)
        {
            var m = levels[i];
            string level = $"{name} level {i}";
            MeshChecks.AssertClosed(level, m);
            MeshChecks.AssertNormalsAgreeWithTheWinding(level, m);
            MeshChecks.AssertFitsTheUnitCube(level, m);
            Assert.Equal(levels[0].Mapping, m.Mapping);
            // Even the finest level must state a deviation above zero, and 0.5 is the full radius.
            Assert.True(m.Deviation > 0f && m.Deviation < 0.5f, level);
            if (i > 0)
            {
                // Each level must at least halve the triangles of the one before and admit a
                // larger deviation.
                Assert.True(m.TriangleCount * 2 <= levels[i - 1].TriangleCount, $"{level}: {m.TriangleCount} triangles against {levels[i - 1].TriangleCount}");
                Assert.True(m.Deviation > levels[i - 1].Deviation, level);
            }
            // The small allowance absorbs float rounding in the measured depth.
            Assert.InRange(DeepestFacet(name, m), 0f, m.Deviation + 1e-5f);
        }
        Assert.Null(levels[^1].Coarser);
    }

    /// <summary>How far inside the true round surface the farthest-in facet's plane lies: from the centre
    /// for spheres, from the axis for the sides of cylinders and cones (their caps are flat, and a cone's
    /// sides are measured against the cone through the base circle).</summary>
    private static float DeepestFacet(string name, MeshData m)
    {
        float deepest = 0f;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (name is "sphere" or "glow")
            {
                // With a unit normal, |n . a| is the plane's distance from the centre, whichever
                // way the triangle is wound. A plane 0.49 away lies 0.01 inside the 0.5 radius.
                deepest = MathF.Max(deepest, 0.5f - MathF.Abs(Vector3.Dot(n, a)));
            }
            else if (name == "cylinder" && MathF.Abs(n.Y) < 0.01f)
            {
                // Caps have normals along Y and are skipped by the condition above; dropping the
                // vertex's height measures from the axis.
                deepest = MathF.Max(deepest, 0.5f - MathF.Abs(Vector3.Dot(n, a with { Y = 0f })));
            }
            else if (name == "cone" && MathF.Abs(n.Y) < 0.99f)
            {
                // The base edge's midpoint against the base circle.
                var foot = a.Y < -0.49f && b.Y < -0.49f ? (a + b) * 0.5f : a.Y < -0.49f && c.Y < -0.49f ? (a + c) * 0.5f : (b + c) * 0.5f;
                // The midpoint of a base edge is its closest point to the axis. With 16 segments
                // it lies at 0.5 * cos(pi/16) = 0.4904, a depth of about 0.0096.
                deepest = MathF.Max(deepest, 0.5f - new Vector2(foot.X, foot.Z).Length());
            }
        }
        return deepest;
    }
}
