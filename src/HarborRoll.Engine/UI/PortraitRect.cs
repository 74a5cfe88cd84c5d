using System.Numerics;

namespace HarborRoll.Engine.UI;

/// <summary>
/// How a UI element sits when its canvas lays out for a tall window (see <see cref="Canvas.PortraitReferenceResolution"/>):
/// with <see cref="Place"/> the anchors, pivot, offset and size here take the place of the object's
/// <see cref="UiRect"/> (so a row of buttons can become a column); <see cref="Scale"/> multiplies the
/// object's local scale (a wide card that should still fit the narrow width). In a wide window the
/// component does nothing.
/// </summary>
public sealed class PortraitRect : Component
{
    /// <summary>True: the fields below place the object instead of its UiRect.</summary>
    public bool Place = true;

    public Vector2 AnchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax = new(0.5f, 0.5f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, reference pixels, y up.</summary>
    public Vector2 Offset;

    /// <summary>Size in reference pixels; where the anchors differ on an axis, added to the stretched span.</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>Multiplies the object's local scale in a tall window.</summary>
    public float Scale = 1f;

    private readonly UiRect placement = new();

    /// <summary>The placement to lay the object out with: these values copied into a rectangle kept for
    /// the purpose (no allocation per frame).</summary>
    internal UiRect AsRect()
    {
        placement.AnchorMin = AnchorMin;
        placement.AnchorMax = AnchorMax;
        placement.Pivot = Pivot;
        placement.Offset = Offset;
        placement.Size = Size;
        return placement;
    }
}
