namespace HarborRoll.Game.LevelSelect;

/// <summary>
/// Where the level strip rests and where each level button sits on it, from the number of levels.
/// A page shows up to 12 buttons (4 columns by 3 rows) and is one page width (13.5 units, the strip
/// moved by one screen) to the left of the one before. A last page that is not full uses only the
/// rows and columns it needs, centred, and sits one column pitch (2.1 units) nearer the page before
/// it, so the strip ends just past its last buttons without showing the page before: for 42 levels
/// the strip rests at 0, -13.5, -27 and -38.4.
/// </summary>
public static class LevelPages
{
    public const int Columns = 4;
    public const int Rows = 3;
    public const int PerPage = Columns * Rows;

    /// <summary>In a tall window a page lays the same 12 buttons out in 3 columns by 4 rows, so the
    /// pages and the strip's resting places stay as they are.</summary>
    public const int TallColumns = 3;

    /// <summary>The page width: the strip's x distance between two full pages.</summary>
    public const float PageWidth = 13.5f;

    /// <summary>Distance between the centres of two columns, in strip units.</summary>
    public const float ColumnPitch = 2.1f;

    /// <summary>Distance between the centres of two rows, in reference pixels.</summary>
    public const float RowPitchPixels = 144f;

    /// <summary>The height, in reference pixels, of the centre of a page's rows.</summary>
    public const float CentreYPixels = 3f;

    public static int PageCount(int levels) => Math.Max(1, (levels + PerPage - 1) / PerPage);

    /// <summary>The strip's resting x for every page, first page first.</summary>
    public static float[] Positions(int levels)
    {
        int pages = PageCount(levels);
        var positions = new float[pages];
        for (int p = 0; p < pages; p++)
        {
            positions[p] = -PageWidth * p;
        }
        if (pages > 1 && levels % PerPage != 0)
        {
            positions[pages - 1] += ColumnPitch;
        }
        for (int p = 0; p < pages; p++)
        {
            // Rounded to a thousandth so that sums of 13.5 and 2.1 rest on the tidy values (-38.4).
            positions[p] = MathF.Round(positions[p], 3) + 0f;
        }
        return positions;
    }

    /// <summary>The page that shows level <paramref name="level"/> (1-based); pages count from 0.</summary>
    public static int PageOf(int level) => (level - 1) / PerPage;

    /// <summary>The button of <paramref name="level"/>: its centre on the strip in strip units (x,
    /// from the first page's centre) and reference pixels (y, up from the strip's centre); with
    /// <paramref name="tall"/>, where it sits in a tall window (fewer columns, more rows).</summary>
    public static (float X, float YPixels) ButtonCentre(int level, int levels, bool tall = false)
    {
        int page = PageOf(level);
        int index = (level - 1) % PerPage;
        int onPage = Math.Min(PerPage, levels - page * PerPage);
        int maxColumns = tall ? TallColumns : Columns;
        int rows = (onPage + maxColumns - 1) / maxColumns;
        int columns = (onPage + rows - 1) / rows;
        int row = index / columns;
        int column = index % columns;
        float pageCentre = -Positions(levels)[page];
        float x = pageCentre + (column - (columns - 1) / 2f) * ColumnPitch;
        float y = CentreYPixels + ((rows - 1) / 2f - row) * RowPitchPixels;
        return (x, y);
    }

    /// <summary>The index of the page whose resting x is nearest <paramref name="x"/>.</summary>
    public static int Nearest(IReadOnlyList<float> positions, float x)
    {
        int nearest = 0;
        for (int i = 1; i < positions.Count; i++)
        {
            if (MathF.Abs(positions[i] - x) < MathF.Abs(positions[nearest] - x))
            {
                nearest = i;
            }
        }
        return nearest;
    }
}
