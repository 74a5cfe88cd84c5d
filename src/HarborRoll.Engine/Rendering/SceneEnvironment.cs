using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// The light and air of a scene: the sky's colours, the fog, the sun's direction and colour, the
/// ambient light and a tint for water surfaces. When a running scene has one, the renderer takes all
/// of these from it instead of the camera's background and the scene's <see cref="DirectionalLight"/>;
/// the field defaults are the plain harbour-by-day look, so an environment with nothing set changes
/// nothing there. The first active one of the active scene wins.
/// </summary>
public sealed class SceneEnvironment : Component
{
    /// <summary>The plain day sky at the horizon (also the fog colour by default).</summary>
    public static readonly Color DefaultSky = new(143 / 255f, 211 / 255f, 245 / 255f);

    /// <summary>The day sky overhead: the horizon colour deepened towards blue.</summary>
    public static readonly Color DefaultSkyTop = DeepenedSky(DefaultSky);

    /// <summary>Sky colour at the horizon.</summary>
    public Color Sky = DefaultSky;

    /// <summary>Sky colour at the top of a level view.</summary>
    public Color SkyTop = DefaultSkyTop;

    /// <summary>What distant things fade into; keep it close to <see cref="Sky"/> so the horizon has no seam.</summary>
    public Color FogColor = DefaultSky;

    /// <summary>View depth where the fog begins, in world units.</summary>
    public float FogStart = 120f;

    /// <summary>View depth where everything is fog, in world units.</summary>
    public float FogEnd = 400f;

    /// <summary>How far the sun's rays point downwards, in degrees (90 = straight down).</summary>
    public float SunPitch = 52f;

    /// <summary>The compass direction the sun's rays travel, in degrees about the vertical axis.</summary>
    public float SunYaw = -38f;

    public Color SunColor = new(1f, 243 / 255f, 222 / 255f);

    public float SunIntensity = 1.05f;

    /// <summary>Light from the sky on surfaces facing up; surfaces facing down get a dimmer, warmer share.</summary>
    public Color Ambient = new(127 / 255f, 149 / 255f, 173 / 255f);

    /// <summary>Multiplies the colour of water surfaces.</summary>
    public Color WaterTint = Color.White;

    /// <summary>The direction the sun's light travels.</summary>
    public Vector3 SunDirection => Vector3.Transform(Vector3.UnitZ, Vec.FromEuler(new Vector3(SunPitch, SunYaw, 0f)));

    /// <summary>The overhead colour used when only a horizon colour is known.</summary>
    public static Color DeepenedSky(Color horizon) => new(horizon.R * 0.55f, horizon.G * 0.72f, MathF.Min(horizon.B * 1.02f, 1f));
}
