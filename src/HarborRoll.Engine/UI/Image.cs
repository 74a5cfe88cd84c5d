namespace HarborRoll.Engine.UI;

/// <summary>A filled (optionally rounded) rectangle, with an optional built-in icon drawn on it.</summary>
public sealed class Image : Component
{
    public Color Color = Color.White;

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius;

    /// <summary>Built-in vector icon drawn in the rectangle ("lock", "gem", "heart", "pause", "camera",
    /// "arrow_left", "arrow_right", "arrow_up", "arrow_down", "play", "gear", "trophy", "star", "back",
    /// "video", "home", "retry", "next", "hand", "ball", "check"), or empty for none.</summary>
    public string Icon = "";

    public Color IconColor = Color.White;

    /// <summary>A skin swatch: draws this material's pattern as a ball preview.</summary>
    public Rendering.Material? Swatch;

    public Color OutlineColor = Color.Clear;

    public float OutlineWidth;
}
