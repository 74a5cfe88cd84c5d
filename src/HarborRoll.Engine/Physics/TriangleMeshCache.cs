using System.Numerics;
using HarborRoll.Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace HarborRoll.Engine.Physics;

/// <summary>The collision triangle meshes of one world, one per mesh and scale, shared by every
/// collider that uses both (a level's many pieces of one mesh cost one build).</summary>
internal sealed class TriangleMeshCache
{
    private readonly Dictionary<(MeshData Data, Vector3 Scale), TriangleMesh?> meshes = new();

    /// <summary>The triangle mesh of a mesh at a scale (null when the mesh has no usable triangles).</summary>
    public TriangleMesh? Get(MeshData data, Vector3 scale)
    {
        var key = (data, scale);
        if (meshes.TryGetValue(key, out var cached))
        {
            return cached;
        }
        TriangleMesh? mesh = null;
        if (data.Indices.Length >= 3)
        {
            var positions = data.Positions;
            var scaled = new Vector3[positions.Length];
            for (int i = 0; i < positions.Length; i++)
            {
                scaled[i] = positions[i] * scale;
            }
            int usable = data.Indices.Length - data.Indices.Length % 3;
            try
            {
                mesh = TriangleMesh.Create<Vector3>(scaled, data.Indices.AsSpan(0, usable), true);
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
            {
                Log.Error($"A collision mesh cannot be made from a mesh of {positions.Length} positions: {e.Message}");
            }
        }
        if (mesh != null && mesh.Indices.Length == 0)
        {
            mesh = null;
        }
        meshes[key] = mesh;
        return mesh;
    }

    public void Clear() => meshes.Clear();
}
