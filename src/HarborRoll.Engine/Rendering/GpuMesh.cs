using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// A mesh uploaded to the GPU, in parts of at most 65 535 vertices (Raylib draws 16-bit indices).
/// Built from one <see cref="MeshData"/> or merged from many (static batches).
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;

    private readonly List<Raylib_cs.Mesh> parts = new();

    public GpuMesh(TextureMapping mapping)
    {
        Mapping = mapping;
    }

    /// <summary>The renderer's scene generation in which this was last drawn (shared meshes only).</summary>
    public int LastDrawn { get; set; }

    /// <summary>How the shader makes pattern coordinates for this mesh (merged batches carry baked ones).</summary>
    public TextureMapping Mapping { get; }

    public int PartCount => parts.Count;

    public Raylib_cs.Mesh Part(int index) => parts[index];

    public int TriangleCount { get; private set; }

    public static GpuMesh Upload(MeshData data)
    {
        var g = new GpuMesh(data.Mapping);
        var writer = new MeshWriter(g);
        writer.Add(data, Matrix4x4.Identity, null);
        writer.Finish();
        return g;
    }

    public void Dispose()
    {
        foreach (var p in parts)
        {
            Raylib.UnloadMesh(p);
        }
        parts.Clear();
    }

    /// <summary>Collects transformed meshes and uploads them part by part.</summary>
    internal sealed class MeshWriter
    {
        private readonly GpuMesh target;
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Color> colors = new();
        private readonly List<int> indices = new();
        private bool anyColor;

        public MeshWriter(GpuMesh target)
        {
            this.target = target;
        }

        /// <summary>Adds a mesh placed by <paramref name="world"/>. With <paramref name="bake"/> (merged batches),
        /// the pattern coordinates the shader would make are computed here: box-mapped pieces are projected in
        /// world space, so neighbouring pieces line up.</summary>
        public void Add(MeshData data, Matrix4x4 world, CoordinateBake? bake)
        {
            if (data.Positions.Length > MaxVertices)
            {
                AddLarge(data, world, bake);
                return;
            }
            if (positions.Count + data.Positions.Length > MaxVertices)
            {
                Flush();
            }
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int first = positions.Count;
            for (int i = 0; i < data.Positions.Length; i++)
            {
                var p = Vector3.Transform(data.Positions[i], world);
                var n = Vector3.Normalize(Vector3.TransformNormal(data.Normals[i], normalMatrix));
                positions.Add(p);
                normals.Add(n);
                uvs.Add(bake is { } k ? Bake(data, i, p, n, k) : data.Uvs[i]);
                var c = data.Colors?[i] ?? Color.White;
                anyColor |= c != Color.White;
                colors.Add(c);
            }
            foreach (int index in data.Indices)
            {
                indices.Add(first + index);
            }
        }

        private void AddLarge(MeshData data, Matrix4x4 world, CoordinateBake? bake)
        {
            // Split a big mesh by triangles, remapping its vertices per part.
            var map = new Dictionary<int, int>();
            var local = new List<int>();
            var subPositions = new List<Vector3>();
            var subNormals = new List<Vector3>();
            var subUvs = new List<Vector2>();
            var subColors = data.Colors == null ? null : new List<Color>();
            void Emit()
            {
                if (local.Count == 0)
                {
                    return;
                }
                Add(new MeshData { Positions = subPositions.ToArray(), Normals = subNormals.ToArray(), Uvs = subUvs.ToArray(), Indices = local.ToArray(), Colors = subColors?.ToArray(), Mapping = data.Mapping }, world, bake);
                map.Clear();
                local.Clear();
                subPositions.Clear();
                subNormals.Clear();
                subUvs.Clear();
                subColors?.Clear();
            }
            for (int t = 0; t < data.Indices.Length; t += 3)
            {
                if (subPositions.Count + 3 > MaxVertices)
                {
                    Emit();
                }
                for (int k = 0; k < 3; k++)
                {
                    int src = data.Indices[t + k];
                    if (!map.TryGetValue(src, out int dst))
                    {
                        dst = subPositions.Count;
                        map[src] = dst;
                        subPositions.Add(data.Positions[src]);
                        subNormals.Add(data.Normals[src]);
                        subUvs.Add(data.Uvs[src]);
                        subColors?.Add(data.Colors![src]);
                    }
                    local.Add(dst);
                }
            }
            Emit();
        }

        public void Finish() => Flush();

        private unsafe void Flush()
        {
            if (indices.Count == 0)
            {
                return;
            }
            var mesh = new Raylib_cs.Mesh(positions.Count, indices.Count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            if (anyColor)
            {
                mesh.AllocColors();
            }
            for (int i = 0; i < positions.Count; i++)
            {
                mesh.Vertices[i * 3] = positions[i].X;
                mesh.Vertices[i * 3 + 1] = positions[i].Y;
                mesh.Vertices[i * 3 + 2] = positions[i].Z;
                mesh.Normals[i * 3] = normals[i].X;
                mesh.Normals[i * 3 + 1] = normals[i].Y;
                mesh.Normals[i * 3 + 2] = normals[i].Z;
                mesh.TexCoords[i * 2] = uvs[i].X;
                mesh.TexCoords[i * 2 + 1] = uvs[i].Y;
                if (anyColor)
                {
                    mesh.Colors[i * 4] = ToByte(colors[i].R);
                    mesh.Colors[i * 4 + 1] = ToByte(colors[i].G);
                    mesh.Colors[i * 4 + 2] = ToByte(colors[i].B);
                    mesh.Colors[i * 4 + 3] = ToByte(colors[i].A);
                }
            }
            for (int i = 0; i < indices.Count; i++)
            {
                mesh.Indices[i] = (ushort)indices[i];
            }
            Raylib.UploadMesh(ref mesh, false);
            // The GPU (or the software rasterizer) holds its own copy of the vertices now. The indices
            // stay: Raylib draws indexed only while the mesh still points at them.
            Raylib.MemFree(mesh.Vertices);
            Raylib.MemFree(mesh.Normals);
            Raylib.MemFree(mesh.TexCoords);
            Raylib.MemFree(mesh.Colors);
            mesh.Vertices = null;
            mesh.Normals = null;
            mesh.TexCoords = null;
            mesh.Colors = null;
            target.parts.Add(mesh);
            target.TriangleCount += indices.Count / 3;
            positions.Clear();
            normals.Clear();
            uvs.Clear();
            colors.Clear();
            indices.Clear();
            anyColor = false;
        }

        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    /// <summary>What merged pieces need to bake their pattern coordinates: the piece's scale and the material's repeat.</summary>
    internal readonly record struct CoordinateBake(Vector3 ObjectScale, float PatternScale);

    private static Vector2 Bake(MeshData data, int i, Vector3 worldPosition, Vector3 worldNormal, CoordinateBake k) => data.Mapping switch
    {
        TextureMapping.Box => BoxUv(worldPosition, worldNormal),
        TextureMapping.Cylinder => CylinderUv(data.Positions[i] * k.ObjectScale, data.Normals[i], data.Uvs[i], k.ObjectScale, k.PatternScale),
        _ => data.Uvs[i],
    };

    /// <summary>The shader's box projection (see <see cref="LitShader"/>).</summary>
    public static Vector2 BoxUv(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z)
        {
            return new Vector2(p.X, p.Z);
        }
        return a.X >= a.Z ? new Vector2(p.Z, -p.Y) : new Vector2(p.X, -p.Y);
    }

    /// <summary>The shader's cylinder mapping: a whole number of tiles around, world units along y, caps from above.</summary>
    public static Vector2 CylinderUv(Vector3 scaledPosition, Vector3 normal, Vector2 meshUv, Vector3 scale, float patternScale)
    {
        if (MathF.Abs(normal.Y) > 0.5f)
        {
            return new Vector2(scaledPosition.X, scaledPosition.Z);
        }
        float around = MathF.Max(1f, MathF.Round(MathF.PI * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * patternScale));
        return new Vector2(meshUv.X * around / patternScale, meshUv.Y * MathF.Abs(scale.Y));
    }
}
