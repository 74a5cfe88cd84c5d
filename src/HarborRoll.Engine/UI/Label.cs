namespace HarborRoll.Engine.UI;

/// <summary>A text label drawn inside its rectangle.</summary>
public sealed class Label : Component
{
    public string Text = "";

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize = 32f;

    public Color Color = Color.White;

    public TextAlign Align = TextAlign.Center;

    public bool Bold;

    /// <summary>A soft dark outline for text over the 3D view.</summary>
    public bool Shadow;
}
