using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles for the mesh generators. Triangles are given with their outward
/// side stated (a normal or a hint), and stored in this engine's winding: (b − a) × (c − a) points
/// into the mesh. Parts of composite props are placed with <see cref="Place"/>.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();
    private Matrix4x4 placement = Matrix4x4.Identity;
    private Matrix4x4 normalPlacement = Matrix4x4.Identity;
    private bool anyColor;

    /// <summary>Colour given to the vertices added from now on.</summary>
    public Color Paint { get; set; } = Color.White;

    public int VertexCount => positions.Count;

    /// <summary>Places the parts added from now on: scale, then rotation, then translation.</summary>
    public void Place(Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        placement = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
        Matrix4x4.Invert(placement, out var inverse);
        normalPlacement = Matrix4x4.Transpose(inverse);
    }

    public void Place(Vector3 translation) => Place(translation, Quaternion.Identity, Vector3.One);

    public void ResetPlacement()
    {
        placement = Matrix4x4.Identity;
        normalPlacement = Matrix4x4.Identity;
    }

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(Vector3.Transform(position, placement));
        var n = Vector3.TransformNormal(normal, normalPlacement);
        float len = n.Length();
        normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(Paint);
        if (Paint != Color.White)
        {
            anyColor = true;
        }
        return positions.Count - 1;
    }

    /// <summary>A triangle whose outward side is where <paramref name="outward"/> points (in the part's own space
    /// before placement; a mirror in the placement is accounted for).</summary>
    public void Triangle(int a, int b, int c, Vector3 outward) => TrianglePlaced(a, b, c, Vector3.TransformNormal(outward, normalPlacement));

    /// <summary>A triangle facing the way its vertices' normals point.</summary>
    public void Triangle(int a, int b, int c) => TrianglePlaced(a, b, c, normals[a] + normals[b] + normals[c]);

    private void TrianglePlaced(int a, int b, int c, Vector3 placedOutward)
    {
        var pa = positions[a];
        var cross = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        if (Vector3.Dot(cross, placedOutward) > 0f)
        {
            // (b − a) × (c − a) points outward: store the other way round.
            indices.Add(a);
            indices.Add(c);
            indices.Add(b);
        }
        else
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
    }

    /// <summary>Quad a-b-c-d (around its edge in order), split along a-c.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat-shaded polygon (convex or star-shaped about its first corner's fan) with its own vertices.</summary>
    public void FlatFace(ReadOnlySpan<Vector3> corners, Vector3 outward, ReadOnlySpan<Vector2> cornerUvs = default)
    {
        var n = Vector3.Normalize(outward);
        int first = positions.Count;
        for (int i = 0; i < corners.Length; i++)
        {
            Vertex(corners[i], n, cornerUvs.IsEmpty ? PlanarUv(corners[i], n) : cornerUvs[i]);
        }
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            Triangle(first, first + i, first + i + 1, n);
        }
    }

    /// <summary>Axis-aligned box part centred on the origin of the current placement.</summary>
    public void Box(Vector3 size)
    {
        Span<Vector3> face = stackalloc Vector3[4];
        Span<Vector2> faceUv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        Vector3 half = size * 0.5f;
        foreach (var n in BoxNormals)
        {
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(v, n);
            var c = n * half;
            var hu = u * half;
            var hv = v * half;
            face[0] = c - hu - hv;
            face[1] = c + hu - hv;
            face[2] = c + hu + hv;
            face[3] = c - hu + hv;
            FlatFace(face, n, faceUv);
        }
    }

    /// <summary>A three-sided spike standing along y, centred on the origin of the current placement: a
    /// triangle <paramref name="size"/>.X across (its corners on a circle of that diameter) at the bottom,
    /// narrowing to a point <paramref name="size"/>.Y above it. Four faces, the fewest a closed
    /// solid can have.</summary>
    public void Spike(Vector2 size)
    {
        float r = size.X * 0.5f;
        float h = size.Y * 0.5f;
        var apex = new Vector3(0f, h, 0f);
        Span<Vector3> foot = [new(0f, -h, r), new(r * 0.8660254f, -h, -r * 0.5f), new(-r * 0.8660254f, -h, -r * 0.5f)];
        // The sides share their corners, shaded smoothly round the spike (outward at the foot, up at the
        // tip): seven vertices where flat faces take twelve, for a streak a pixel or two wide whose
        // facets never show, and every vertex is shaded once a frame on the software rasterizer.
        int top = Vertex(apex, Vector3.UnitY, new Vector2(0.5f, 0f));
        int first = positions.Count;
        for (int i = 0; i < 3; i++)
        {
            Vertex(foot[i], Vector3.Normalize(foot[i] with { Y = 0f }), new Vector2(i / 3f, 1f));
        }
        for (int i = 0; i < 3; i++)
        {
            var outward = (foot[i] + foot[(i + 1) % 3]) with { Y = 0f };
            Triangle(first + i, first + (i + 1) % 3, top, outward);
        }
        FlatFace(foot, -Vector3.UnitY);
    }

    /// <summary>Sphere (or a capsule when <paramref name="halfLength"/> is above 0: the hemispheres pulled apart along y).</summary>
    public void Sphere(float radius, int segments, int rings, float halfLength = 0f)
    {
        // Rings run from the top pole (0) to the bottom pole; a capsule repeats the equator ring.
        bool capsule = halfLength > 0f;
        int ringCount = capsule ? rings + 1 : rings;
        int first = positions.Count;
        for (int i = 0; i <= ringCount; i++)
        {
            int latitude = capsule && i > rings / 2 ? i - 1 : i;
            float theta = MathF.PI * latitude / rings;
            float offset = capsule ? (i <= rings / 2 ? halfLength : -halfLength) : 0f;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                Vertex(n * radius + new Vector3(0, offset, 0), n, new Vector2((float)j / segments, (float)i / ringCount));
            }
        }
        int stride = segments + 1;
        for (int i = 0; i < ringCount; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = first + i * stride + j;
                int b = a + stride;
                int c = b + 1;
                int d = a + 1;
                if (i != 0)
                {
                    Triangle(a, b, d);
                }
                if (i != ringCount - 1)
                {
                    Triangle(d, b, c);
                }
            }
        }
    }

    /// <summary>Closed cylinder along y, centred on the origin, with smooth sides and flat caps.</summary>
    public void Cylinder(float radius, float height, int segments)
    {
        float h = height * 0.5f;
        int side = positions.Count;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2((float)j / segments, 0));
            Vertex(n * radius - new Vector3(0, h, 0), n, new Vector2((float)j / segments, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            int a = side + 2 * j;
            Quad(a, a + 1, a + 3, a + 2);
        }
        Disc(radius, h, Vector3.UnitY, segments);
        Disc(radius, -h, -Vector3.UnitY, segments);
    }

    /// <summary>Cone along y: base of the given radius at −height/2, apex at +height/2, with a base cap.</summary>
    public void Cone(float radius, float height, int segments)
    {
        float h = height * 0.5f;
        int first = positions.Count;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(phi) * height, radius, MathF.Sin(phi) * height));
            Vertex(new Vector3(MathF.Cos(phi) * radius, -h, MathF.Sin(phi) * radius), n, new Vector2((float)j / segments, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            // One apex vertex per segment, with the normal of the segment's middle, shades smoothly.
            float phi = 2f * MathF.PI * (j + 0.5f) / segments;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(phi) * height, radius, MathF.Sin(phi) * height));
            int apex = Vertex(new Vector3(0, h, 0), n, new Vector2((j + 0.5f) / segments, 0));
            Triangle(first + j, first + j + 1, apex);
        }
        Disc(radius, -h, -Vector3.UnitY, segments);
    }

    private void Disc(float radius, float y, Vector3 normal, int segments)
    {
        int center = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int ring = positions.Count;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            float c = MathF.Cos(phi);
            float s = MathF.Sin(phi);
            Vertex(new Vector3(c * radius, y, s * radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int j = 0; j < segments; j++)
        {
            Triangle(center, ring + j, ring + j + 1, normal);
        }
    }

    /// <summary>A closed flat-shaded slab: the outline (star-shaped about the origin, in x-z) extruded along y.</summary>
    public void Slab(ReadOnlySpan<Vector2> outline, float bottom, float top)
    {
        int n = outline.Length;
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i < n; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % n];
            quad[0] = new Vector3(p.X, bottom, p.Y);
            quad[1] = new Vector3(q.X, bottom, q.Y);
            quad[2] = new Vector3(q.X, top, q.Y);
            quad[3] = new Vector3(p.X, top, p.Y);
            var mid = (p + q) * 0.5f;
            var edge = q - p;
            var outward = new Vector3(edge.Y, 0, -edge.X);
            if (Vector2.Dot(new Vector2(outward.X, outward.Z), mid) < 0f)
            {
                outward = -outward;
            }
            FlatFace(quad, outward);
        }
        Cap(outline, top, Vector3.UnitY);
        Cap(outline, bottom, -Vector3.UnitY);
    }

    private void Cap(ReadOnlySpan<Vector2> outline, float y, Vector3 normal)
    {
        int center = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int ring = positions.Count;
        for (int i = 0; i < outline.Length; i++)
        {
            Vertex(new Vector3(outline[i].X, y, outline[i].Y), normal, outline[i] + new Vector2(0.5f));
        }
        for (int i = 0; i < outline.Length; i++)
        {
            Triangle(center, ring + i, ring + (i + 1) % outline.Length, normal);
        }
    }

    public MeshData Build(TextureMapping mapping = TextureMapping.Mesh) => Build(mapping, 0f, null);

    /// <summary>The mesh, with how far its facets stray from the round shape they stand for and the same
    /// shape in fewer facets (see <see cref="MeshData.Coarser"/>).</summary>
    public MeshData Build(TextureMapping mapping, float deviation, MeshData? coarser) => new()
    {
        Deviation = deviation,
        Coarser = coarser,
        Positions = positions.ToArray(),
        Normals = normals.ToArray(),
        Uvs = uvs.ToArray(),
        Indices = indices.ToArray(),
        Colors = anyColor ? colors.ToArray() : null,
        Mapping = mapping,
    };

    private static readonly Vector3[] BoxNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    private static Vector2 PlanarUv(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z)
        {
            return new Vector2(p.X, p.Z);
        }
        return a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
    }
}
