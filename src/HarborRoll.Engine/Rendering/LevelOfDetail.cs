namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Picks how finely a round mesh is drawn: the coarsest of its levels (<see cref="MeshData.Coarser"/>)
/// whose facets stray from the true shape by at most <see cref="MaxErrorPixels"/> on screen. The
/// software rasterizer shades every vertex handed to it on the main thread, and a fruit far off drawn
/// with a thousand triangles costs as much as one held up to the camera; switching at under a pixel
/// of difference does not show as the camera comes closer.
/// </summary>
internal static class LevelOfDetail
{
    /// <summary>How far on screen a coarser level's outline may stray from the finest one's.</summary>
    public const float MaxErrorPixels = 0.5f;

    /// <summary>The pixels per world unit below which a static batch draws each of its coarser versions
    /// (index k for version k + 1): a batch's version is worked out for the top of its band, so it
    /// holds anywhere in it.</summary>
    public static readonly float[] BatchBands = [240f, 96f, 40f, 16f];

    /// <summary>Pixels per world unit at <paramref name="distance"/> from the eye, for a frame whose
    /// projection puts <paramref name="pixelsAtUnitDistance"/> pixels in a unit one unit away.</summary>
    public static float PixelsPerUnit(float pixelsAtUnitDistance, float distance, float near) =>
        pixelsAtUnitDistance / MathF.Max(distance, MathF.Max(near, 1e-3f));

    /// <summary>The level of <paramref name="data"/> to draw an object scaled by up to <paramref name="scale"/>
    /// (its largest axis) where a world unit covers <paramref name="pixelsPerUnit"/> pixels.</summary>
    public static MeshData Pick(MeshData data, float scale, float pixelsPerUnit)
    {
        var pick = data;
        for (var c = data.Coarser; c != null; c = c.Coarser)
        {
            if (c.Deviation * scale * pixelsPerUnit > MaxErrorPixels)
            {
                break;
            }
            pick = c;
        }
        return pick;
    }

    /// <summary>The version of a batch to draw where a unit covers <paramref name="pixelsPerUnit"/>
    /// pixels at the batch's nearest point: 0 (every member at its finest) or k for <see cref="BatchBands"/>[k - 1].</summary>
    public static int BatchVersion(float pixelsPerUnit)
    {
        int v = 0;
        while (v < BatchBands.Length && pixelsPerUnit <= BatchBands[v])
        {
            v++;
        }
        return v;
    }
}
