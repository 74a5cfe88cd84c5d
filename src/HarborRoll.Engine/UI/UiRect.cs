using System.Numerics;

namespace HarborRoll.Engine.UI;

/// <summary>
/// Placement of a UI element inside its parent's rectangle (or the canvas): anchors as fractions of the
/// parent (0,0 = bottom-left, 1,1 = top-right), a pivot, an offset and a size in reference pixels. The
/// object's transform local position (x, y) times the canvas's pixels-per-unit is added to the offset,
/// so code can move UI objects through their transform.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax = new(0.5f, 0.5f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, reference pixels, y up.</summary>
    public Vector2 Offset;

    /// <summary>Size in reference pixels; where the anchors differ on an axis, added to the stretched span.</summary>
    public Vector2 Size = new(100, 100);
}
