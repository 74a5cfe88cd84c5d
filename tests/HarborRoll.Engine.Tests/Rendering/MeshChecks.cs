using System.Numerics;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>Checks every generated mesh must pass (the engine's primitives and the game's props).</summary>
public static class MeshChecks
{
    /// <summary>Every directed edge is used once and its reverse once: closed, consistently wound, no degenerate triangle.</summary>
    public static void AssertClosed(string name, MeshData m)
    {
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

    /// <summary>Normals are unit length, one per vertex, and agree with the winding.</summary>
    public static void AssertNormalsAgreeWithTheWinding(string name, MeshData m)
    {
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

    /// <summary>The mesh lies inside the unit cube centred on the origin and touches it.</summary>
    public static void AssertFitsTheUnitCube(string name, MeshData m)
    {
        Assert.All(m.Positions, p => Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{name}: {p} is outside the unit cube"));
        Assert.Equal(0.5f, MathF.Max(m.BoundsMax.Y, MathF.Max(m.BoundsMax.X, m.BoundsMax.Z)), 0.05f);
    }

    public static double SignedVolume(MeshData m)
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
