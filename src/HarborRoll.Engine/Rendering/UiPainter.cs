using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Anti-aliased 2D shapes for the UI, drawn through one shader that also draws Raylib's own textured
/// quads (text, pictures, plain shapes) unchanged, so the whole UI pass batches like ordinary Raylib
/// drawing. A shape is one quad whose fragment shader evaluates the signed distance to a rounded box
/// in pixels: fills, strokes and soft shadows come out smooth at any size, without MSAA.
/// <para>
/// Per-vertex encoding: the texture coordinates carry the pixel position relative to the quad's centre
/// (its corners lie one pixel, plus the softness, outside the box), and the normal — which Raylib
/// normalises — carries (1, corner radius, stroke width or minus the softness) up to scale; the shader
/// recovers the radius and the stroke from the ratios. Raylib's quads have the normal (0, 0, 1), which the
/// shader takes as "sample the texture".
/// </para>
/// </summary>
internal static class UiPainter
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragMode;
        out vec2 fragHalf;
        out vec3 fragShape;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragMode = vertexNormal.x > 0.0 ? 1.0 : 0.0;
            float radius = 0.0, stroke = 0.0, soft = 0.0;
            if (vertexNormal.x > 0.0)
            {
                radius = vertexNormal.y / vertexNormal.x;
                float q = vertexNormal.z / vertexNormal.x;
                stroke = max(q, 0.0);
                soft = max(-q, 0.0);
            }
            fragHalf = abs(vertexTexCoord) - vec2(1.0 + soft);
            fragShape = vec3(radius, stroke, soft);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragMode;
        in vec2 fragHalf;
        in vec3 fragShape;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            if (fragMode < 0.5)
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
                return;
            }
            vec2 box = max(fragHalf, vec2(0.0));
            float r = min(fragShape.x, min(box.x, box.y));
            vec2 q = abs(fragTexCoord) - box + vec2(r);
            float d = min(max(q.x, q.y), 0.0) + length(max(q, vec2(0.0))) - r;
            if (fragShape.y > 0.0)
            {
                d = abs(d + fragShape.y * 0.5) - fragShape.y * 0.5;
            }
            float a;
            if (fragShape.z > 0.0)
            {
                a = 1.0 - smoothstep(-fragShape.z * 0.5, fragShape.z * 0.5, d);
            }
            else
            {
                a = clamp(0.5 - d, 0.0, 1.0);
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    private static Shader shader;
    private static bool loaded;
    private static bool failed;

    public static bool Begin()
    {
        if (!loaded && !failed)
        {
            shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
            loaded = Raylib.IsShaderValid(shader);
            if (!loaded)
            {
                failed = true;
                Log.Warning("The UI shader did not compile; the UI is drawn with plain shapes.");
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (loaded)
        {
            Raylib.BeginShaderMode(shader);
        }
        return loaded;
    }

    public static void End()
    {
        if (loaded)
        {
            Raylib.EndShaderMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public static void Unload()
    {
        if (loaded)
        {
            Raylib.UnloadShader(shader);
            loaded = false;
        }
    }

    public static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>A filled box centred on <paramref name="centre"/>, with rounded corners, optionally rotated.</summary>
    public static void Box(Vector2 centre, Vector2 half, float radius, Color color, float rotation = 0f) =>
        Quad(centre, half, radius, 0f, 0f, color, color, rotation);

    /// <summary>A filled box shading from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void Box(Vector2 centre, Vector2 half, float radius, Color top, Color bottom) =>
        Quad(centre, half, radius, 0f, 0f, top, bottom, 0f);

    /// <summary>The outline of a box: a band of <paramref name="width"/> pixels inside its edge.</summary>
    public static void BoxOutline(Vector2 centre, Vector2 half, float radius, float width, Color color, float rotation = 0f) =>
        Quad(centre, half, radius, MathF.Max(0.01f, width), 0f, color, color, rotation);

    /// <summary>A blurred box (shadows and glows); <paramref name="softness"/> is the blur width in pixels.</summary>
    public static void SoftBox(Vector2 centre, Vector2 half, float radius, float softness, Color color) =>
        Quad(centre, half, radius, 0f, MathF.Max(1f, softness), color, color, 0f);

    public static void Circle(Vector2 centre, float radius, Color color) => Box(centre, new Vector2(radius), radius, color);

    public static void Ring(Vector2 centre, float radius, float width, Color color) =>
        BoxOutline(centre, new Vector2(radius), radius, width, color);

    /// <summary>A straight stroke with round ends.</summary>
    public static void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        float angle = len > 1e-4f ? MathF.Atan2(d.Y, d.X) : 0f;
        float h = width * 0.5f;
        Box((a + b) * 0.5f, new Vector2(len * 0.5f + h, h), h, color, angle);
    }

    /// <summary>A stroke through the points, joined with round joints.</summary>
    public static void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false)
    {
        for (int i = 0; i + 1 < points.Length; i++)
        {
            Line(points[i], points[i + 1], width, color);
        }
        if (closed && points.Length > 2)
        {
            Line(points[^1], points[0], width, color);
        }
    }

    /// <summary>
    /// A filled convex polygon with smooth edges: the inside is a fan of plain triangles (no smoothing)
    /// and a thin round stroke along the border smooths the edges and rounds the corners slightly.
    /// The points may wind either way.
    /// </summary>
    public static void Polygon(ReadOnlySpan<Vector2> points, Color color, float edge = 1.2f)
    {
        if (points.Length < 3)
        {
            return;
        }
        var c = ToRaylib(color);
        if (UiFrameCache.Recording)
        {
            UiFrameCache.NotePolygon(points, c, edge);
            return;
        }
        // Pull the fill in by half the stroke so the stroke's outer edge is the true border.
        var centre = Vector2.Zero;
        foreach (var p in points)
        {
            centre += p;
        }
        centre /= points.Length;
        Span<Vector2> inner = points.Length <= 16 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var d = points[i] - centre;
            float len = d.Length();
            inner[i] = len > edge ? points[i] - d / len * (edge * 0.5f) : centre;
        }
        float area = 0f;
        for (int i = 0; i < inner.Length; i++)
        {
            var a = inner[i];
            var b = inner[(i + 1) % inner.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        ResetNormal();
        for (int i = 1; i + 1 < inner.Length; i++)
        {
            // Raylib's triangles want counter-clockwise order on screen.
            if (area < 0f)
            {
                Raylib.DrawTriangle(inner[0], inner[i], inner[i + 1], c);
            }
            else
            {
                Raylib.DrawTriangle(inner[0], inner[i + 1], inner[i], c);
            }
        }
        Polyline(inner, edge, color, closed: true);
    }

    private static void Quad(Vector2 centre, Vector2 half, float radius, float stroke, float softness, Color color, Color bottomColor, float rotation)
    {
        if (half.X <= 0f || half.Y <= 0f || (color.A <= 0f && bottomColor.A <= 0f))
        {
            return;
        }
        var c = ToRaylib(color);
        var c2 = ToRaylib(bottomColor);
        if (UiFrameCache.Recording)
        {
            UiFrameCache.NoteShape(centre, half + new Vector2(1f + softness), radius, stroke, softness, c, c2, rotation);
            return;
        }
        if (!loaded)
        {
            FallbackQuad(centre, half, radius, stroke, c);
            return;
        }
        float pad = 1f + softness;
        float ex = half.X + pad;
        float ey = half.Y + pad;
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(half.X, half.Y)));
        float third = stroke > 0f ? stroke : -softness;

        // No texture is set: the shader ignores it for shapes, so they join whatever draw call is open.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(1f, radius, third);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Corner(centre, -ex, -ey, cos, sin);
        Rlgl.Color4ub(c2.R, c2.G, c2.B, c2.A);
        Corner(centre, -ex, ey, cos, sin);
        Corner(centre, ex, ey, cos, sin);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Corner(centre, ex, -ey, cos, sin);
        Rlgl.End();
        ResetNormal();
    }

    private static void Corner(Vector2 centre, float x, float y, float cos, float sin)
    {
        Rlgl.TexCoord2f(x, y);
        Rlgl.Vertex2f(centre.X + x * cos - y * sin, centre.Y + x * sin + y * cos);
    }

    /// <summary>Raylib's own quads set their normal, but its triangles do not: put it back to "texture".</summary>
    private static void ResetNormal() => Rlgl.Normal3f(0f, 0f, 1f);

    private static void FallbackQuad(Vector2 centre, Vector2 half, float radius, float stroke, RColor c)
    {
        var rect = new Rectangle(centre.X - half.X, centre.Y - half.Y, half.X * 2f, half.Y * 2f);
        float roundness = MathF.Min(1f, radius / MathF.Max(1f, MathF.Min(half.X, half.Y)));
        if (stroke > 0f)
        {
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, stroke, c);
        }
        else
        {
            Raylib.DrawRectangleRounded(rect, roundness, 12, c);
        }
    }
}
