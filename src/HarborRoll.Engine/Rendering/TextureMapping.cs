namespace HarborRoll.Engine.Rendering;

/// <summary>How a mesh's pattern coordinates are made. Box and cylinder mapping scale with the object,
/// so a pattern keeps its size in world units whatever the piece's size.</summary>
public enum TextureMapping
{
    /// <summary>The mesh's own coordinates (the ball, props): one pattern tile per coordinate unit.</summary>
    Mesh,

    /// <summary>Projected along each face's main axis (flat-faced level pieces); merged static pieces are
    /// projected in world space, so neighbouring pieces line up.</summary>
    Box,

    /// <summary>Around and along the y axis (posts, buoys), with a whole number of tiles around; the caps are
    /// projected from above.</summary>
    Cylinder,
}
