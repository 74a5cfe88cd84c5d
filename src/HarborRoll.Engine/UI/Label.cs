using System.Globalization;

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

    private int shownNumber;
    private string? shownNumberText;

    /// <summary>Shows a whole number (invariant digits). The text is made again only when the number
    /// differs from the last one shown this way, so a counter set every frame allocates nothing while
    /// its value holds.</summary>
    public void SetNumber(int value)
    {
        if (shownNumberText == null || value != shownNumber)
        {
            shownNumber = value;
            shownNumberText = value.ToString(CultureInfo.InvariantCulture);
        }
        Text = shownNumberText;
    }
}
