using System.Numerics;
using HarborRoll.Engine.Physics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Soft round shadows under moving balls: a ray straight down from each caster finds the nearest
/// surface among the drawn meshes, and a dark, blurred disc is laid on it, larger and fainter the
/// higher the ball is.
/// </summary>
internal sealed class BlobShadows : IDisposable
{
    private const float MaxDrop = 25f;
    private const int TextureSize = 64;

    private readonly Texture2D texture;
    private readonly List<Caster> casters = new();
    private readonly List<Receiver> receivers = new();

    private struct Caster
    {
        public MeshRenderer Renderer;
        public Vector3 Center;
        public float Radius;
    }

    private struct Receiver
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public Vector3 Min;
        public Vector3 Max;
    }

    public unsafe BlobShadows()
    {
        var pixels = new byte[TextureSize * TextureSize * 4];
        for (int y = 0; y < TextureSize; y++)
        {
            for (int x = 0; x < TextureSize; x++)
            {
                float dx = (x + 0.5f) / TextureSize * 2f - 1f;
                float dy = (y + 0.5f) / TextureSize * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Dark core, soft rim.
                float a = Math.Clamp((1f - r) / 0.7f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int o = (y * TextureSize + x) * 4;
                pixels[o] = 255;
                pixels[o + 1] = 255;
                pixels[o + 2] = 255;
                pixels[o + 3] = (byte)(a * 255f);
            }
        }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = TextureSize, Height = TextureSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    /// <summary>Whether a dynamic renderer throws a blob: balls (sphere meshes or free rigid bodies) that cast shadows.</summary>
    public static bool IsCaster(MeshRenderer r)
    {
        if (!r.CastShadow || r.Mesh == null)
        {
            return false;
        }
        if (r.Mesh.Name == "sphere")
        {
            return true;
        }
        var body = r.Owner.GetComponent<RigidBody>();
        return body != null && !body.IsKinematic;
    }

    public void BeginFrame()
    {
        casters.Clear();
        receivers.Clear();
    }

    /// <summary>A ball drawn with the given world matrix (its interpolated pose for a simulated body).</summary>
    public void AddCaster(MeshRenderer r, in Matrix4x4 drawMatrix)
    {
        var scale = r.Transform.LossyScale;
        float radius = 0.5f * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        casters.Add(new Caster { Renderer = r, Center = drawMatrix.Translation, Radius = radius });
    }

    public bool HasCasters => casters.Count > 0;

    /// <summary>A surface a blob can fall on, drawn with the given world matrix (a platform moved on the
    /// physics step is drawn between its step poses, and the blob lands on what is drawn).</summary>
    public void AddReceiver(MeshRenderer r, in Matrix4x4 world)
    {
        var data = r.Mesh!.Data;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var bmin = data.BoundsMin;
        var bmax = data.BoundsMax;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bmin.X : bmax.X, (i & 2) == 0 ? bmin.Y : bmax.Y, (i & 4) == 0 ? bmin.Z : bmax.Z);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        receivers.Add(new Receiver { Renderer = r, World = world, Min = min, Max = max });
    }

    /// <summary>Draws the blobs (inside the 3D pass; positions are mirrored into the GL world here).
    /// <paramref name="lightDirection"/> (engine space) pushes each blob a little away from the sun.</summary>
    public int Draw(Vector3 lightDirection)
    {
        if (casters.Count == 0)
        {
            return 0;
        }
        int drawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int c = 0; c < casters.Count; c++)
        {
            var caster = casters[c];
            var center = caster.Center;
            float radius = caster.Radius;
            if (!CastDown(caster.Renderer, center, out float distance, out var normal))
            {
                continue;
            }
            float height = MathF.Max(distance - radius, 0f);
            float fade = Math.Clamp(1f - height / (radius * 6f + 3f), 0f, 1f);
            if (fade <= 0f)
            {
                continue;
            }
            float size = radius * (1.6f + height * 0.3f);
            var lean = new Vector3(lightDirection.X, 0f, lightDirection.Z) * (radius * 0.7f + height * 0.4f);
            var hit = center - Vector3.UnitY * distance + lean + normal * 0.02f;
            Quad(hit, normal, size, (byte)(215f * fade));
            drawn++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return drawn;
    }

    private static void Quad(Vector3 center, Vector3 normal, float half, byte alpha)
    {
        // Build the quad in the mirrored space so that it faces up towards the camera there.
        var n = Mirror(normal);
        var c = Mirror(center);
        var side = MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var t1 = Vector3.Normalize(Vector3.Cross(side, n)) * half;
        var t2 = Vector3.Cross(n, t1);
        Rlgl.Color4ub(8, 12, 24, alpha);
        Corner(c - t1 - t2, 0, 0);
        Corner(c + t1 - t2, 1, 0);
        Corner(c + t1 + t2, 1, 1);
        Corner(c - t1 + t2, 0, 1);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private bool CastDown(MeshRenderer caster, Vector3 origin, out float best, out Vector3 bestNormal)
    {
        best = MaxDrop;
        bestNormal = Vector3.UnitY;
        bool found = false;
        for (int i = 0; i < receivers.Count; i++)
        {
            var rc = receivers[i];
            if (rc.Renderer == caster || origin.X < rc.Min.X || origin.X > rc.Max.X || origin.Z < rc.Min.Z || origin.Z > rc.Max.Z || rc.Min.Y > origin.Y)
            {
                continue;
            }
            if (RayDown(rc.Renderer, rc.World, origin, best, out float t, out var n))
            {
                best = t;
                bestNormal = n;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Nearest hit of the ray from <paramref name="origin"/> straight down with the renderer's mesh.</summary>
    private static bool RayDown(MeshRenderer r, in Matrix4x4 world, Vector3 origin, float maxT, out float hitT, out Vector3 hitNormal)
    {
        hitT = maxT;
        hitNormal = Vector3.UnitY;
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }
        var o = Vector3.Transform(origin, inverse);
        var d = Vector3.TransformNormal(-Vector3.UnitY, inverse);
        var data = r.Mesh!.Data;
        var pos = data.Positions;
        var idx = data.Indices;
        bool hit = false;
        int bestTri = -1;
        for (int k = 0; k < idx.Length; k += 3)
        {
            var a = pos[idx[k]];
            var e1 = pos[idx[k + 1]] - a;
            var e2 = pos[idx[k + 2]] - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f)
            {
                continue;
            }
            float inv = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f)
            {
                continue;
            }
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0f || u + v > 1f)
            {
                continue;
            }
            float t = Vector3.Dot(e2, q) * inv;
            if (t > 0f && t < hitT)
            {
                hitT = t;
                bestTri = k;
                hit = true;
            }
        }
        if (hit)
        {
            var a = Vector3.Transform(pos[idx[bestTri]], world);
            var b = Vector3.Transform(pos[idx[bestTri + 1]], world);
            var c = Vector3.Transform(pos[idx[bestTri + 2]], world);
            var n = Vector3.Cross(b - a, c - a);
            // Our winding puts (b - a) x (c - a) inward; the blob lies on the outside, facing up.
            n = Vector3.Normalize(-n);
            if (n.Y < 0f)
            {
                n = -n;
            }
            hitNormal = n;
        }
        return hit;
    }

    public void Dispose() => Raylib.UnloadTexture(texture);
}
