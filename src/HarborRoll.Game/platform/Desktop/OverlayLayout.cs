namespace HarborRoll.Game.Platform.Desktop;

/// <summary>The window's size and the scale of overlay art, designed for 1280 x 720.</summary>
public readonly record struct OverlayLayout(int Width, int Height)
{
    public float Scale => Math.Max(0.25f, Math.Min(Width / 1280f, Height / 720f));

    /// <summary>Design units to pixels.</summary>
    public float U(float designUnits) => designUnits * Scale;

    public OverlayRect Full => new(0, 0, Width, Height);

    /// <summary>A window narrower than 4:3, where panels stand upright.</summary>
    public bool IsTall => Width * 3 < Height * 4;

    /// <summary>A rectangle of the given design size centred in the window.</summary>
    public OverlayRect Centered(float designWidth, float designHeight)
    {
        float w = Math.Min(U(designWidth), Width);
        float h = Math.Min(U(designHeight), Height);
        return new OverlayRect((Width - w) / 2f, (Height - h) / 2f, w, h);
    }
}
