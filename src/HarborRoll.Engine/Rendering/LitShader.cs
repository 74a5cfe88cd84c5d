using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Our GLSL 330 surface shader: one directional light, a sky/ground ambient, a gloss highlight,
/// emission, fog towards the sky colour, box- and cylinder-projected pattern coordinates for level pieces and
/// two scrolling layers for water. Positions and directions it receives are in the renderer's
/// mirrored (OpenGL, right-handed) world space.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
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

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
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
            fragTexCoord = uv * patternScale;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float gloss;
        uniform float emissive;
        uniform float time;
        uniform int water;

        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toEye = viewPosition - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            vec4 tex;
            float sparkle = 0.0;
            if (water == 1)
            {
                vec4 a = texture(texture0, fragTexCoord + vec2(time * 0.035, time * 0.022));
                vec4 b = texture(texture0, fragTexCoord * 1.31 + vec2(-time * 0.027, time * 0.041));
                tex = mix((a + b) * 0.5, max(a, b), 0.6);
                float lum = dot(max(a.rgb, b.rgb), vec3(0.3, 0.5, 0.2));
                sparkle = smoothstep(0.55, 0.9, lum);
                n = normalize(n + vec3(a.r - b.r, 0.0, a.g - b.g) * 0.35);
            }
            else
            {
                tex = texture(texture0, fragTexCoord);
            }
            vec3 base = tex.rgb * colDiffuse.rgb * fragColor.rgb;
            vec3 l = normalize(-lightDirection);
            float ndl = dot(n, l);
            float diffuse = max(ndl, 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float shininess = mix(12.0, 110.0, gloss);
            float spec = pow(max(dot(n, h), 0.0), shininess) * gloss * (shininess + 8.0) / 40.0;
            spec *= smoothstep(0.0, 0.15, ndl);
            vec3 color = base * (ambient + lightColor * diffuse) + lightColor * spec + base * emissive;
            if (water == 1)
            {
                float fresnel = pow(1.0 - max(dot(n, v), 0.0), 4.0);
                color = mix(color, fogColor, fresnel * 0.45) + lightColor * sparkle * 0.25;
            }
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog);
            finalColor = vec4(color, tex.a * colDiffuse.a * fragColor.a);
        }
        """;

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
    private readonly int time;
    private readonly int water;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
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
        time = Raylib.GetShaderLocation(Shader, "time");
        water = Raylib.GetShaderLocation(Shader, "water");
    }

    public Shader Shader { get; }

    public void SetFrame(in FrameLighting f)
    {
        Set(lightDirection, f.LightDirection);
        Set(lightColor, f.LightColor);
        Set(skyAmbient, f.SkyAmbient);
        Set(groundAmbient, f.GroundAmbient);
        Set(viewPosition, f.ViewPosition);
        Set(fogColor, f.FogColor);
        Raylib.SetShaderValue(Shader, fogRange, f.FogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, time, f.Time, ShaderUniformDataType.Float);
    }

    public void SetMaterial(Material m)
    {
        Raylib.SetShaderValue(Shader, gloss, m.Gloss, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, emissive, m.Emissive, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, patternScale, m.Pattern == SurfacePattern.None ? 1f : m.PatternScale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, water, m.Pattern == SurfacePattern.Water ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void SetObject(TextureMapping kind, Vector3 scale)
    {
        Raylib.SetShaderValue(Shader, mapping, (int)kind, ShaderUniformDataType.Int);
        Set(objectScale, scale);
    }

    private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
