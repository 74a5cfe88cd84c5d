using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>The per-frame light, eye and fog values of the surface shader (mirrored world space).</summary>
internal struct FrameLighting
{
    public Vector3 LightDirection;
    public Vector3 LightColor;
    public Vector3 SkyAmbient;
    public Vector3 GroundAmbient;
    public Vector3 ViewPosition;
    public Vector3 FogColor;
    public Vector2 FogRange;
    public float Time;
}
