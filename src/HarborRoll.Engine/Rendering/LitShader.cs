using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Our GLSL 330 surface shader: one directional light, a sky/ground ambient, a gloss highlight,
/// emission, fog towards the sky colour, box- and cylinder-projected pattern coordinates for level
/// pieces. Three variants share the vertex stage: matte materials are lit entirely per vertex, glossy
/// ones add a per-pixel highlight, water reads its moving surface (<see cref="WaterSurface"/>, painted
/// once a frame) and adds the sky's reflection (a uniform branch in one shader would cost the software
/// rasterizer the price of every branch).
/// Positions and directions it receives are in the renderer's mirrored (OpenGL, right-handed) world space.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Diffuse, ambient, fog and (for matte materials) the highlight are worked out per vertex: under one
    // directional light they are exact on flat faces and smooth enough on our round meshes, and the
    // software rasterizer this game must also run on spends most of its time per pixel. Glossy
    // materials (the ball, gems, metal, water) get their highlight per pixel.
    //
    // Each variant hands on only what its pixels read, packed into as few four-wide outputs as it
    // can: the software rasterizer keeps every output of every vertex and works out three gradients
    // per output for every triangle, on the main thread, and stores them in memory it takes afresh
    // each frame. Matte: the lit colour with the vertex alpha, then the pattern coordinates, the view
    // depth and the highlight's strength (its colour is the light's). Glossy adds the normal and the
    // way to the eye; water has no lit colour.
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int mapping;
        uniform vec3 objectScale;
        uniform float patternScale;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPosition;
        uniform float gloss;
        uniform float emissive;
        uniform int perVertexSpecular;

        #ifndef WATER
        out vec4 fragLit;
        #endif
        out vec4 fragCoords;
        #ifdef GLOSSY
        out vec3 fragNormal;
        #endif
        #if defined(GLOSSY) || defined(WATER)
        out vec3 fragToEye;
        #endif

        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec2 uv = vertexTexCoord;
            vec3 p = vertexPosition * objectScale;
            vec3 a = abs(vertexNormal);
            if (mapping == 1)
            {
                // Box: project along the face's main axis in the object's own (scaled) space.
                if (a.y >= a.x && a.y >= a.z) uv = p.xz;
                else if (a.x >= a.z) uv = vec2(p.z, -p.y);
                else uv = vec2(p.x, -p.y);
            }
            else if (mapping == 2)
            {
                // Cylinder: a whole number of tiles around, world units along y, caps from above.
                if (a.y > 0.5) uv = p.xz;
                else
                {
                    float around = max(1.0, floor(3.14159265 * max(objectScale.x, objectScale.z) * patternScale + 0.5));
                    uv = vec2(vertexTexCoord.x * around / patternScale, vertexTexCoord.y * objectScale.y);
                }
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // The view depth is the clip w of a perspective projection. It is affine in position, so it
            // interpolates exactly over big faces (the sea is two triangles); the fog itself is worked
            // out per pixel from it.
            fragCoords = vec4(uv * patternScale, gl_Position.w, 0.0);
            vec3 toEye = viewPosition - position;
        #if defined(GLOSSY) || defined(WATER)
            fragToEye = toEye;
        #endif
        #ifdef GLOSSY
            fragNormal = n;
        #endif
        #ifndef WATER
            vec3 l = normalize(-lightDirection);
            float ndl = dot(n, l);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            fragLit = vec4(vertexColor.rgb * (ambient + lightColor * max(ndl, 0.0) + vec3(emissive)), vertexColor.a);
        #endif
        #ifdef MATTE
            if (perVertexSpecular == 1)
            {
                vec3 h = normalize(l + toEye * inversesqrt(max(dot(toEye, toEye), 1e-8)));
                float shininess = mix(12.0, 110.0, gloss);
                fragCoords.w = pow(max(dot(n, h), 0.0), shininess) * gloss * (shininess + 8.0) / 40.0 * smoothstep(0.0, 0.15, ndl);
            }
        #endif
        }
        """;

    private const string FragmentHeader = """
        #ifndef WATER
        in vec4 fragLit;
        #endif
        in vec4 fragCoords;
        #ifdef GLOSSY
        in vec3 fragNormal;
        #endif
        #if defined(GLOSSY) || defined(WATER)
        in vec3 fragToEye;
        #endif

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float gloss;

        out vec4 finalColor;

        vec3 fogged(vec3 color)
        {
            float fog = clamp((fragCoords.z - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            return mix(color, fogColor, fog * fog);
        }

        """;

    private const string MatteBody = """
        void main()
        {
            vec4 tex = texture(texture0, fragCoords.xy);
            vec3 color = tex.rgb * colDiffuse.rgb * fragLit.rgb + lightColor * fragCoords.w;
            color = fogged(color);
            finalColor = vec4(color, tex.a * colDiffuse.a * fragLit.a);
        }
        """;

    private const string GlossyBody = """
        void main()
        {
            vec4 tex = texture(texture0, fragCoords.xy);
            vec3 color = tex.rgb * colDiffuse.rgb * fragLit.rgb;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(fragToEye);
            vec3 l = -lightDirection;
            vec3 h = normalize(l + v);
            float shininess = mix(12.0, 110.0, gloss);
            color += lightColor * pow(max(dot(n, h), 0.0), shininess) * gloss * (shininess + 8.0) / 40.0 * smoothstep(0.0, 0.15, dot(n, l));
            color = fogged(color);
            finalColor = vec4(color, tex.a * colDiffuse.a * fragLit.a);
        }
        """;

    // Water reads its moving surface once: the tile holds the lit colour (over surfaceRange) and, in
    // alpha, how far the ripples tilt it towards the camera. Only the sky's reflection at grazing
    // angles and the fog are worked out here. The surface is taken as level, as the sea is.
    private const string WaterBody = """
        uniform float surfaceRange;

        void main()
        {
            vec4 surface = texture(texture0, fragCoords.xy, -0.2);
            float up = fragToEye.y * inversesqrt(dot(fragToEye, fragToEye));
            float facing = up + (surface.a - 0.5) * 0.7 * sqrt(max(1.0 - up * up, 0.0));
            // The reflection's rim to the 4th power.
            float rim = 1.0 - clamp(facing, 0.0, 1.0);
            rim *= rim; rim *= rim;
            vec3 color = mix(surface.rgb * surfaceRange, fogColor, rim * 0.45);
            finalColor = vec4(fogged(color), colDiffuse.a);
        }
        """;

    private static string Prelude(ShaderVariant variant) => "#version 330\n#define " + variant switch
    {
        ShaderVariant.Glossy => "GLOSSY",
        ShaderVariant.Water => "WATER",
        _ => "MATTE",
    } + "\n";

    private static string FragmentSource(ShaderVariant variant) => Prelude(variant) + FragmentHeader + variant switch
    {
        ShaderVariant.Glossy => GlossyBody,
        ShaderVariant.Water => WaterBody,
        _ => MatteBody,
    };

    private readonly int mapping;
    private readonly int objectScale;
    private readonly int patternScale;
    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int skyAmbient;
    private readonly int groundAmbient;
    private readonly int viewPosition;
    private readonly int fogColor;
    private readonly int fogRange;
    private readonly int gloss;
    private readonly int emissive;
    private readonly int perVertexSpecular;
    private readonly int surfaceRange;
    private Material? lastMaterial;

    /// <summary>Gloss above this gets its highlight per pixel.</summary>
    public const float PixelGlossThreshold = 0.35f;

    public LitShader(ShaderVariant variant)
    {
        Variant = variant;
        Shader = Raylib.LoadShaderFromMemory(Prelude(variant) + VertexSource, FragmentSource(variant));
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The surface shader did not compile; see the log for the driver's message.");
        }
        mapping = Raylib.GetShaderLocation(Shader, "mapping");
        objectScale = Raylib.GetShaderLocation(Shader, "objectScale");
        patternScale = Raylib.GetShaderLocation(Shader, "patternScale");
        lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
        viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        gloss = Raylib.GetShaderLocation(Shader, "gloss");
        emissive = Raylib.GetShaderLocation(Shader, "emissive");
        perVertexSpecular = Raylib.GetShaderLocation(Shader, "perVertexSpecular");
        surfaceRange = Raylib.GetShaderLocation(Shader, "surfaceRange");
    }

    public Shader Shader { get; }

    public ShaderVariant Variant { get; }

    /// <summary>Which variant draws a material: water, a per-pixel highlight, or all per vertex.</summary>
    public static ShaderVariant VariantFor(Material m) =>
        m.Pattern == SurfacePattern.Water ? ShaderVariant.Water : m.Gloss > PixelGlossThreshold ? ShaderVariant.Glossy : ShaderVariant.Matte;

    public void SetFrame(in FrameLighting f)
    {
        lastMaterial = null;
        Set(lightDirection, f.LightDirection);
        Set(lightColor, f.LightColor);
        Set(skyAmbient, f.SkyAmbient);
        Set(groundAmbient, f.GroundAmbient);
        Set(viewPosition, f.ViewPosition);
        Set(fogColor, f.FogColor);
        Raylib.SetShaderValue(Shader, fogRange, f.FogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets a material's values; <paramref name="range"/> is a water surface's (see <see cref="WaterSurface.Range"/>).</summary>
    public void SetMaterial(Material m, float range = 1f)
    {
        if (ReferenceEquals(m, lastMaterial))
        {
            return;
        }
        lastMaterial = m;
        if (surfaceRange >= 0)
        {
            Raylib.SetShaderValue(Shader, surfaceRange, range, ShaderUniformDataType.Float);
        }
        Raylib.SetShaderValue(Shader, gloss, m.Gloss, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, emissive, m.Emissive, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, patternScale, m.Pattern == SurfacePattern.None ? 1f : m.PatternScale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, perVertexSpecular, Variant == ShaderVariant.Matte && m.Gloss > 0f ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void SetObject(TextureMapping kind, Vector3 scale)
    {
        Raylib.SetShaderValue(Shader, mapping, (int)kind, ShaderUniformDataType.Int);
        Set(objectScale, scale);
    }

    private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
