using System.Numerics;

namespace HarborRoll.Engine.UI;

/// <summary>Root of a screen-space UI tree. Layout is authored at <see cref="ReferenceResolution"/> and scaled to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>The layout size used instead in a tall window (narrower than 4:3); zero keeps
    /// <see cref="ReferenceResolution"/> at every size. Objects with a <see cref="PortraitRect"/>
    /// take their tall-window places then.</summary>
    public Vector2 PortraitReferenceResolution;

    /// <summary>Higher draws on top.</summary>
    public int SortOrder;

    /// <summary>Reference pixels per scene unit, for objects that code moves through their transform.</summary>
    public float PixelsPerUnit = 100f;
}
