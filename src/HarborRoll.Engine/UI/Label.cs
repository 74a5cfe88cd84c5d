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

    /// <summary>Shows a whole number (invariant digits). The text is looked up again only when the number
    /// differs from the last one shown this way, so a counter set every frame allocates nothing while
    /// its value holds; a number of <see cref="NumberTexts"/>' range allocates nothing when it changes.</summary>
    public void SetNumber(int value)
    {
        if (shownNumberText == null || value != shownNumber)
        {
            shownNumber = value;
            shownNumberText = NumberTexts.Of(value);
        }
        Text = shownNumberText;
    }
}
