namespace HarborRoll.Engine.UI;

/// <summary>A filled (optionally rounded) rectangle, with an optional built-in icon drawn on it.</summary>
public sealed class Image : Component
{
    public Color Color = Color.White;

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius;

    /// <summary>Name of a vector icon registered with <see cref="Rendering.UiIcons"/>, drawn in the
    /// rectangle, or empty for none. Cut-outs (a keyhole, a door) show the fill colour.</summary>
    public string Icon = "";

    public Color IconColor = Color.White;

    /// <summary>Share of the smaller side the icon takes; 0 picks 0.6 on a visible fill and the whole side on a clear one.</summary>
    public float IconScale;

    /// <summary>A soft drop shadow under rounded, opaque fills.</summary>
    public bool Shadow = true;

    /// <summary>A material swatch: draws this material as the registered swatch painter paints it
    /// (<see cref="Rendering.UiSwatches"/>) instead of the fill (the colour's alpha still fades it).</summary>
    public Rendering.Material? Swatch;

    public Color OutlineColor = Color.Clear;

    public float OutlineWidth;

    /// <summary>Whether the image takes the touches that land on it (a panel, a pop-up backdrop). A
    /// caption strip drawn over play sets it off so touches reach what lies under it.</summary>
    public bool BlocksPointer = true;
}
