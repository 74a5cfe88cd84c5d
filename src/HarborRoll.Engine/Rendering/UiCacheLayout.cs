namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Where the UI cache keeps what it copies: the marked tiles are grouped into boxes (the bounds of each
/// group of touching tiles, boxes that overlap merged), each box is cut into bands of rows of about the
/// same width (<see cref="SplitIntoBands"/>), and the bands are packed in rows, tallest first, into the
/// texture of least area among the widths tried (from the widest band's to the window's). The level's
/// HUD then takes about half of a window-sized texture, the home screen's menu a little more. The UI
/// is drawn into each place moved by the band's offset and clipped to the place. Works on tile marks
/// only (no GPU), and allocates nothing once its arrays have grown to the window's tile count.
/// </summary>
internal sealed class UiCacheLayout
{
    private int[] label = [];
    private int[] stack = [];
    private int[] owner = [];
    private int[] bandOfTile = [];
    private int[] rowLo = [];
    private int[] rowHi = [];
    private Box[] bands = [];
    private int bandCount;
    private int[] placeOfBand = [];
    private int[] order = [];
    private Box[] boxes = [];
    private int boxCount;
    private int tilesX;

    /// <summary>The places, in the order they are drawn.</summary>
    public Place[] Places { get; private set; } = [];

    public int Count { get; private set; }

    /// <summary>The texture's size in pixels (0 when nothing is marked).</summary>
    public int AtlasWidth { get; private set; }

    public int AtlasHeight { get; private set; }

    /// <summary>A box of the window (pixels from the top left) and where it lies in the texture.</summary>
    public readonly record struct Place(int ScreenX, int ScreenY, int Width, int Height, int AtlasX, int AtlasY);

    private struct Box
    {
        public int X0, Y0, X1, Y1;
        public bool Alive;
    }

    /// <summary>The place holding a marked tile (-1 for a tile that is not marked).</summary>
    public int PlaceOf(int tileX, int tileY)
    {
        int t = tileY * tilesX + tileX;
        return label[t] < 0 ? -1 : placeOfBand[bandOfTile[t]];
    }

    /// <summary>Lays out the marked tiles of a <paramref name="width"/> × <paramref name="height"/> window
    /// cut into <paramref name="tile"/>-pixel tiles, <paramref name="columns"/> by <paramref name="rows"/>.</summary>
    public void Build(ReadOnlySpan<bool> marked, int columns, int rows, int tile, int width, int height)
    {
        tilesX = columns;
        int n = columns * rows;
        Grow(ref label, n);
        Grow(ref stack, n);
        label.AsSpan(0, n).Fill(-1);
        boxCount = 0;
        for (int start = 0; start < n; start++)
        {
            if (marked[start] && label[start] < 0)
            {
                Flood(marked, start, columns, rows);
            }
        }
        MergeOverlapping();
        SplitIntoBands(columns);
        Pack(tile, width, height);
    }

    /// <summary>Labels the group of touching marked tiles around <paramref name="start"/> and notes its bounds.</summary>
    private void Flood(ReadOnlySpan<bool> marked, int start, int columns, int rows)
    {
        int id = boxCount++;
        if (boxes.Length < boxCount)
        {
            Array.Resize(ref boxes, Math.Max(16, boxes.Length * 2));
        }
        var box = new Box { X0 = int.MaxValue, Y0 = int.MaxValue, X1 = -1, Y1 = -1, Alive = true };
        int top = 0;
        stack[top++] = start;
        label[start] = id;
        while (top > 0)
        {
            int t = stack[--top];
            int x = t % columns, y = t / columns;
            box.X0 = Math.Min(box.X0, x);
            box.Y0 = Math.Min(box.Y0, y);
            box.X1 = Math.Max(box.X1, x);
            box.Y1 = Math.Max(box.Y1, y);
            if (x > 0)
            {
                Push(marked, t - 1, id, ref top);
            }
            if (x < columns - 1)
            {
                Push(marked, t + 1, id, ref top);
            }
            if (y > 0)
            {
                Push(marked, t - columns, id, ref top);
            }
            if (y < rows - 1)
            {
                Push(marked, t + columns, id, ref top);
            }
        }
        boxes[id] = box;
    }

    private void Push(ReadOnlySpan<bool> marked, int t, int id, ref int top)
    {
        if (marked[t] && label[t] < 0)
        {
            label[t] = id;
            stack[top++] = t;
        }
    }

    /// <summary>Boxes that overlap become one, until none do: every tile then lies in exactly one box.</summary>
    private void MergeOverlapping()
    {
        Grow(ref owner, boxCount);
        for (int i = 0; i < boxCount; i++)
        {
            owner[i] = i;
        }
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < boxCount; i++)
            {
                if (!boxes[i].Alive)
                {
                    continue;
                }
                for (int j = i + 1; j < boxCount; j++)
                {
                    ref var a = ref boxes[i];
                    ref var b = ref boxes[j];
                    if (!b.Alive || b.X0 > a.X1 || a.X0 > b.X1 || b.Y0 > a.Y1 || a.Y0 > b.Y1)
                    {
                        continue;
                    }
                    a.X0 = Math.Min(a.X0, b.X0);
                    a.Y0 = Math.Min(a.Y0, b.Y0);
                    a.X1 = Math.Max(a.X1, b.X1);
                    a.Y1 = Math.Max(a.Y1, b.Y1);
                    b.Alive = false;
                    for (int k = 0; k < boxCount; k++)
                    {
                        if (owner[k] == j)
                        {
                            owner[k] = i;
                        }
                    }
                    merged = true;
                }
            }
        }
    }

    /// <summary>
    /// Cuts each box into bands of rows whose marked tiles span about the same columns (a band grows
    /// while it stays at least four fifths covered), so that a title above a wide row of buttons does not
    /// take the whole box. The bands are what gets packed.
    /// </summary>
    private void SplitIntoBands(int columns)
    {
        Grow(ref bandOfTile, label.Length);
        bandCount = 0;
        for (int b = 0; b < boxCount; b++)
        {
            ref var box = ref boxes[b];
            if (!box.Alive)
            {
                continue;
            }
            Grow(ref rowLo, box.Y1 + 1);
            Grow(ref rowHi, box.Y1 + 1);
            for (int y = box.Y0; y <= box.Y1; y++)
            {
                rowLo[y] = int.MaxValue;
                rowHi[y] = -1;
                for (int x = box.X0; x <= box.X1; x++)
                {
                    int t = y * columns + x;
                    if (label[t] >= 0 && owner[label[t]] == b)
                    {
                        rowLo[y] = Math.Min(rowLo[y], x);
                        rowHi[y] = Math.Max(rowHi[y], x);
                    }
                }
            }
            int row = box.Y0;
            while (row <= box.Y1)
            {
                if (rowHi[row] < 0)
                {
                    row++;
                    continue;
                }
                int lo = rowLo[row], hi = rowHi[row], used = hi - lo + 1, last = row;
                while (last < box.Y1 && rowHi[last + 1] >= 0)
                {
                    int nlo = Math.Min(lo, rowLo[last + 1]);
                    int nhi = Math.Max(hi, rowHi[last + 1]);
                    int nused = used + rowHi[last + 1] - rowLo[last + 1] + 1;
                    if ((nhi - nlo + 1) * (last + 2 - row) * 4 > nused * 5)
                    {
                        break;
                    }
                    lo = nlo;
                    hi = nhi;
                    used = nused;
                    last++;
                }
                if (bands.Length <= bandCount)
                {
                    Array.Resize(ref bands, Math.Max(16, bands.Length * 2));
                }
                bands[bandCount] = new Box { X0 = lo, Y0 = row, X1 = hi, Y1 = last, Alive = true };
                for (int y = row; y <= last; y++)
                {
                    for (int x = lo; x <= hi; x++)
                    {
                        int t = y * columns + x;
                        if (label[t] >= 0 && owner[label[t]] == b)
                        {
                            bandOfTile[t] = bandCount;
                        }
                    }
                }
                bandCount++;
                row = last + 1;
            }
        }
    }

    /// <summary>Rows of boxes, tallest first, in a texture as wide as the window; one place for the whole
    /// window when the rows would come out taller than it.</summary>
    private void Pack(int tile, int width, int height)
    {
        Grow(ref placeOfBand, bandCount);
        Grow(ref order, bandCount);
        int live = 0;
        for (int i = 0; i < bandCount; i++)
        {
            order[live++] = i;
        }
        // Insertion sort by height, tallest first: a handful of boxes, and no comparer to allocate.
        for (int i = 1; i < live; i++)
        {
            int b = order[i];
            int h = bands[b].Y1 - bands[b].Y0;
            int j = i - 1;
            while (j >= 0 && bands[order[j]].Y1 - bands[order[j]].Y0 < h)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = b;
        }
        if (Places.Length < live)
        {
            Places = new Place[Math.Max(16, live * 2)];
        }
        Count = live;
        if (live == 0)
        {
            AtlasWidth = AtlasHeight = 0;
            return;
        }
        // The narrowest width that takes the widest box, then a tile wider at a time up to the window's:
        // the packing with the least area wins.
        int widest = 0;
        for (int i = 0; i < live; i++)
        {
            widest = Math.Max(widest, PixelWidth(bands[order[i]], tile, width));
        }
        int bestWidth = width;
        long bestArea = long.MaxValue;
        for (int w = widest; ; w = Math.Min(w + tile, width))
        {
            long area = (long)w * Shelve(w, tile, width, height, place: false);
            if (area < bestArea)
            {
                bestArea = area;
                bestWidth = w;
            }
            if (w >= width)
            {
                break;
            }
        }
        AtlasWidth = bestWidth;
        AtlasHeight = Shelve(bestWidth, tile, width, height, place: true);
        if (AtlasHeight > height)
        {
            Places[0] = new Place(0, 0, width, height, 0, 0);
            for (int i = 0; i < bandCount; i++)
            {
                placeOfBand[i] = 0;
            }
            Count = 1;
            AtlasWidth = width;
            AtlasHeight = height;
        }
    }

    private static int PixelWidth(in Box box, int tile, int width) => Math.Min((box.X1 + 1) * tile, width) - box.X0 * tile;

    /// <summary>Puts the boxes, tallest first, in rows of at most <paramref name="atlasWidth"/> pixels;
    /// returns the height the rows take (and with <paramref name="place"/> notes where each box went).</summary>
    private int Shelve(int atlasWidth, int tile, int width, int height, bool place)
    {
        int x = 0, y = 0, rowHeight = 0;
        for (int i = 0; i < Count; i++)
        {
            ref var box = ref bands[order[i]];
            int sx = box.X0 * tile;
            int sy = box.Y0 * tile;
            int w = PixelWidth(box, tile, width);
            int h = Math.Min((box.Y1 + 1) * tile, height) - sy;
            if (x > 0 && x + w > atlasWidth)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            if (place)
            {
                Places[i] = new Place(sx, sy, w, h, x, y);
                placeOfBand[order[i]] = i;
            }
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        return y + rowHeight;
    }

    private static void Grow(ref int[] array, int length)
    {
        if (array.Length < length)
        {
            array = new int[length];
        }
    }
}
