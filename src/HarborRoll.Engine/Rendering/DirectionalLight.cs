namespace HarborRoll.Engine.Rendering;

/// <summary>The scene's sun: shines along its object's forward axis, plus an ambient term.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.97f, 0.9f);

    public float Intensity = 1f;

    public Color Ambient = new(0.45f, 0.5f, 0.6f);
}
