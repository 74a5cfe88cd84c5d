using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>The per-frame light, eye, sky and fog values of the surface shader (mirrored world space).</summary>
internal struct FrameLighting
{
    /// <summary>The sun when a scene has neither a light nor an environment: from the upper left behind the camera.</summary>
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f));

    public Vector3 LightDirection;
    public Vector3 LightColor;
    public Vector3 SkyAmbient;
    public Vector3 GroundAmbient;
    public Vector3 ViewPosition;
    /// <summary>The camera's forward axis.</summary>
    public Vector3 ViewDirection;
    public Vector3 FogColor;
    public Vector2 FogRange;
    public Vector3 WaterTint;
    public float Time;

    /// <summary>The sky at the horizon and overhead (not shader values: the background is painted from them).</summary>
    public Color SkyHorizon;
    public Color SkyTop;

    /// <summary>The sun's direction in the engine's own (unmirrored) space, for blob shadows.</summary>
    public Vector3 SunDirection;

    /// <summary>
    /// The frame's values: from the environment when there is one, otherwise from the camera's
    /// background (sky and fog, fog from 30 % of the far distance to the far plane) and the light
    /// (or a default sun). <paramref name="cam"/> may be null (only the sky is drawn then).
    /// </summary>
    public static FrameLighting From(Camera? cam, Vector3 eye, DirectionalLight? sun, SceneEnvironment? env, float time)
    {
        Vector3 dir;
        Color color;
        float intensity;
        Color ambient;
        Color horizon;
        Color top;
        Color fog;
        Vector2 fogRange;
        var tint = Color.White;
        float far = Math.Max(cam?.Far ?? 400f, 1f);
        if (env != null)
        {
            dir = env.SunDirection;
            color = env.SunColor;
            intensity = env.SunIntensity;
            ambient = env.Ambient;
            horizon = env.Sky;
            top = env.SkyTop;
            fog = env.FogColor;
            float start = Math.Max(env.FogStart, 0f);
            fogRange = new Vector2(start, Math.Max(env.FogEnd, start + 0.01f));
            tint = env.WaterTint;
        }
        else
        {
            dir = sun != null ? sun.Transform.Forward : DefaultSunDirection;
            color = sun?.Color ?? new Color(1f, 0.97f, 0.9f);
            intensity = sun?.Intensity ?? 1f;
            ambient = sun?.Ambient ?? new Color(0.45f, 0.5f, 0.6f);
            horizon = cam?.Background ?? SceneRenderer.DefaultSky;
            top = SceneEnvironment.DeepenedSky(horizon);
            fog = horizon;
            fogRange = new Vector2(far * 0.3f, far);
        }
        dir = Vector3.Normalize(dir);
        var sky = new Vector3(ambient.R, ambient.G, ambient.B);
        // Light bounced off the ground is dimmer and warmer than the sky's.
        var ground = sky * new Vector3(0.62f, 0.58f, 0.5f);
        return new FrameLighting
        {
            LightDirection = Mirror(dir),
            LightColor = new Vector3(color.R, color.G, color.B) * intensity * 0.85f,
            SkyAmbient = sky,
            GroundAmbient = ground,
            ViewPosition = Mirror(eye),
            ViewDirection = Mirror(cam?.Transform.Forward ?? Vector3.UnitZ),
            FogColor = new Vector3(fog.R, fog.G, fog.B),
            FogRange = fogRange,
            WaterTint = new Vector3(tint.R, tint.G, tint.B),
            Time = time,
            SkyHorizon = horizon.WithAlpha(1f),
            SkyTop = top.WithAlpha(1f),
            SunDirection = dir,
        };
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
}
