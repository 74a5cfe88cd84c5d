using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Paints one tile of the moving water into a <see cref="WaterSurface"/>: two layers of the water
/// pattern drifting across each other, lit for a level surface, with the sun's glints and the bright
/// crests. The sea then reads this tile once per pixel instead of reading the pattern twice and lighting
/// it there: a 256×256 tile (and its smaller levels) is a sixth of the pixels the sea covers, and it is
/// painted every other frame. The glints are worked out for the view straight ahead rather than per
/// pixel: on the open sea they show as the same scattered sparkle.
///
/// The second layer is the first turned by 45° and made √2 finer: an integer lattice map, so the two
/// layers together still repeat over one tile. Colour channels hold the lit colour divided by
/// <see cref="Range"/>; alpha holds how far the ripples tilt the surface towards the camera (0.5 level),
/// which the sea turns into the shimmer of the sky's reflection.
/// </summary>
internal sealed class WaterSurfaceShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentSource = """
        #version 330
        uniform sampler2D texture0;
        uniform float levelSize;
        uniform float time;
        uniform vec3 litTint;
        uniform vec3 lightColor;
        uniform vec3 halfVector;
        uniform vec2 towardsEye;
        uniform float gloss;
        uniform float inverseRange;

        out vec4 finalColor;

        void main()
        {
            // One texel of this level spans as many of the pattern's as its level is smaller, so the
            // pattern is read from its own level of the same size (an explicit level would put the
            // software rasterizer on a slower sampling path).
            vec2 uv = gl_FragCoord.xy / levelSize;
            vec3 a = texture(texture0, uv + vec2(time * 0.035, time * 0.022)).rgb;
            vec3 b = texture(texture0, vec2(uv.x + uv.y, uv.y - uv.x) + vec2(-time * 0.027, time * 0.041), -0.5).rgb;
            vec3 top = max(a, b);
            vec3 tex = mix((a + b) * 0.5, top, 0.6);
            float lum = dot(top, vec3(0.3, 0.5, 0.2));
            // Their difference tilts the normal.
            vec2 tilt = vec2(a.r - b.r, a.g - b.g) * 0.35;
            vec3 n = normalize(vec3(tilt.x, 1.0, tilt.y));
            // The glint to the 64th power by repeated squaring.
            float specular = max(dot(n, halfVector), 0.0);
            specular *= specular; specular *= specular; specular *= specular; specular *= specular; specular *= specular; specular *= specular;
            vec3 lit = tex * litTint + lightColor * (specular * gloss * 2.0 + smoothstep(0.55, 0.9, lum) * 0.25);
            finalColor = vec4(lit * inverseRange, clamp(0.5 + dot(tilt, towardsEye) / 0.7, 0.0, 1.0));
        }
        """;

    /// <summary>How far the tilt stored in alpha reaches either way (alpha 0 and 1).</summary>
    public const float TiltRange = 0.35f;

    private readonly int levelSize;
    private readonly int time;
    private readonly int litTint;
    private readonly int lightColor;
    private readonly int halfVector;
    private readonly int towardsEye;
    private readonly int gloss;
    private readonly int inverseRange;

    public WaterSurfaceShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The water surface shader did not compile; see the log for the driver's message.");
        }
        levelSize = Raylib.GetShaderLocation(Shader, "levelSize");
        time = Raylib.GetShaderLocation(Shader, "time");
        litTint = Raylib.GetShaderLocation(Shader, "litTint");
        lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        halfVector = Raylib.GetShaderLocation(Shader, "halfVector");
        towardsEye = Raylib.GetShaderLocation(Shader, "towardsEye");
        gloss = Raylib.GetShaderLocation(Shader, "gloss");
        inverseRange = Raylib.GetShaderLocation(Shader, "inverseRange");
    }

    public Shader Shader { get; }

    /// <summary>The brightest colour the tile can hold this frame: its colour channels are the lit colour over this.</summary>
    public float Range { get; private set; } = 1f;

    /// <summary>Sets the frame's and the material's values; returns <see cref="Range"/>.</summary>
    public float SetFrame(in FrameLighting f, Material m)
    {
        var light = f.WaterTint * (f.SkyAmbient + f.LightColor * MathF.Max(-f.LightDirection.Y, 0f) + new Vector3(m.Emissive));
        var brightest = light + f.LightColor * (m.Gloss * 2f + 0.25f);
        Range = MathF.Max(MathF.Max(brightest.X, brightest.Y), MathF.Max(brightest.Z, 1f / 64f));
        // The glints are worked out for the view straight ahead: the half-way vector between the
        // camera's and the sun's directions from the point looked at.
        var half = Vector3.Normalize(-f.ViewDirection - f.LightDirection);
        var across = new Vector2(-f.ViewDirection.X, -f.ViewDirection.Z);
        across = across.LengthSquared() > 1e-6f ? Vector2.Normalize(across) : Vector2.UnitY;
        Raylib.SetShaderValue(Shader, time, f.Time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, litTint, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColor, f.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, halfVector, float.IsFinite(half.X) ? half : Vector3.UnitY, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, towardsEye, across, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, gloss, m.Gloss, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, inverseRange, 1f / Range, ShaderUniformDataType.Float);
        return Range;
    }

    /// <summary>The size in texels of the level painted next.</summary>
    public void SetLevel(int size) => Raylib.SetShaderValue(Shader, levelSize, (float)size, ShaderUniformDataType.Float);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
