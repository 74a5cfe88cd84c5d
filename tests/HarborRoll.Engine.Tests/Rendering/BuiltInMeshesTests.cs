using System.Numerics;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

public class BuiltInMeshesTests
{
    public static TheoryData<string> ClosedMeshes => new() { "box", "sphere", "cylinder", "wedge", "cone", "gem", "boat", "blade", "hand", "fan", "rain", "snow" };

    public static TheoryData<string> AllNames => new() { "box", "sphere", "cylinder", "plane", "wedge", "cone", "gem", "boat", "blade", "hand", "fan", "rain", "snow" };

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
    public void MeshesAreClosedAndWoundConsistently(string name)
    {
        var m = Make(name);
        // Weld by position: each directed edge must appear once, and its reverse once.
        var ids = new Dictionary<(long, long, long), int>();
        int Weld(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out int id))
            {
                id = ids.Count;
                ids[key] = id;
            }
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = Weld(m.Positions[m.Indices[t]]);
            int b = Weld(m.Positions[m.Indices[t + 1]]);
            int c = Weld(m.Positions[m.Indices[t + 2]]);
            Assert.True(a != b && b != c && a != c, $"{name}: triangle {t / 3} is degenerate");
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
            {
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        foreach (var ((u, v), count) in edges)
        {
            Assert.True(count == 1, $"{name}: edge {u}->{v} is used {count} times");
            Assert.True(edges.ContainsKey((v, u)), $"{name}: edge {u}->{v} has no twin (hole)");
        }
    }

    [Theory]
    [InlineData("box", 1.0, 12)]
    [InlineData("wedge", 0.5, 8)]
    [InlineData("gem", 0.0816667, 8)]
    [InlineData("sphere", 0.5235988, 2 * BuiltInMeshes.RoundSegments * (BuiltInMeshes.SphereRings - 1))]
    [InlineData("cylinder", 0.7853982, 4 * BuiltInMeshes.RoundSegments)]
    [InlineData("cone", 0.2617994, 2 * BuiltInMeshes.RoundSegments)]
    public void PrimitivesHaveTheirVolumeOutwardAndTheirTriangleCount(string name, double volume, int triangles)
    {
        var m = Make(name);
        Assert.Equal(triangles, m.TriangleCount);
        // Our winding has (b - a) x (c - a) pointing inward, so the usual signed volume comes out negative.
        Assert.Equal(volume, -SignedVolume(m), volume * 0.03);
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
    public void NormalsAreUnitAndAgreeWithTheWinding(string name)
    {
        var m = Make(name);
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.Equal(m.Positions.Length, m.Uvs.Length);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 1e-4f));
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int i0 = m.Indices[t];
            int i1 = m.Indices[t + 1];
            int i2 = m.Indices[t + 2];
            var inward = Vector3.Cross(m.Positions[i1] - m.Positions[i0], m.Positions[i2] - m.Positions[i0]);
            var normal = m.Normals[i0] + m.Normals[i1] + m.Normals[i2];
            Assert.True(Vector3.Dot(inward, normal) < 0f, $"{name}: triangle {t / 3} faces against its normals");
        }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void MeshesFitTheUnitCube(string name)
    {
        var m = Make(name);
        Assert.All(m.Positions, p => Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{name}: {p} is outside the unit cube"));
        Assert.Equal(0.5f, MathF.Max(m.BoundsMax.Y, MathF.Max(m.BoundsMax.X, m.BoundsMax.Z)), 0.05f);
    }

    private static double SignedVolume(MeshData m)
    {
        double v = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return v;
    }
}
