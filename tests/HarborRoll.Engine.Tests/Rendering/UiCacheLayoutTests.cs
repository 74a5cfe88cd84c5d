using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>How the UI cache packs the tiles a UI covers into a texture smaller than the window.</summary>
public sealed class UiCacheLayoutTests
{
    private const int Tile = 32;

    /// <summary>Marks from rows of text: '#' a marked tile, '.' an unmarked one.</summary>
    private static (bool[] Marked, int Columns, int Rows) Marks(string[] rows)
    {
        int columns = rows[0].Length;
        var marked = new bool[columns * rows.Length];
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                marked[y * columns + x] = rows[y][x] == '#';
            }
        }
        return (marked, columns, rows.Length);
    }

    /// <summary>A HUD: panels in three corners and a bar along the bottom.</summary>
    private static readonly string[] Hud =
    [
        "###.......####....##",
        "##........####....##",
        "..................##",
        "....................",
        "....................",
        "#####...............",
        "#####..##########...",
    ];

    /// <summary>A menu: a title over a wide row of buttons, joined into one group, and a corner piece.</summary>
    private static readonly string[] Menu =
    [
        "......########......",
        "......########......",
        "..################..",
        "..################..",
        "..##.....##.....##..",
        "..................##",
    ];

    /// <summary>Groups whose bounds overlap (an L around a dot).</summary>
    private static readonly string[] Overlapping =
    [
        "#####...",
        "#.......",
        "#..#....",
        "#.......",
    ];

    public static TheoryData<string[]> Layouts => new() { Hud, Menu, Overlapping };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryMarkedTileLiesInAPlaceOfItsOwnAndThePlacesDoNotOverlapInTheTexture(string[] rows)
    {
        var (marked, columns, count) = Marks(rows);
        int width = columns * Tile - 12, height = count * Tile - 20; // the last column and row are partly off the window
        var layout = new UiCacheLayout();
        layout.Build(marked, columns, count, Tile, width, height);

        Assert.True((long)layout.AtlasWidth * layout.AtlasHeight < (long)width * height, "the texture is no smaller than the window");
        for (int y = 0; y < count; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                int place = layout.PlaceOf(x, y);
                if (!marked[y * columns + x])
                {
                    Assert.Equal(-1, place);
                    continue;
                }
                var p = layout.Places[place];
                // The tile's part of the window is inside its place's box.
                Assert.InRange(x * Tile, p.ScreenX, p.ScreenX + p.Width - 1);
                Assert.InRange(y * Tile, p.ScreenY, p.ScreenY + p.Height - 1);
                Assert.True(Math.Min((x + 1) * Tile, width) <= p.ScreenX + p.Width && Math.Min((y + 1) * Tile, height) <= p.ScreenY + p.Height);
            }
        }
        for (int i = 0; i < layout.Count; i++)
        {
            var a = layout.Places[i];
            Assert.True(a.AtlasX >= 0 && a.AtlasY >= 0 && a.AtlasX + a.Width <= layout.AtlasWidth && a.AtlasY + a.Height <= layout.AtlasHeight);
            for (int j = i + 1; j < layout.Count; j++)
            {
                var b = layout.Places[j];
                bool apart = a.AtlasX + a.Width <= b.AtlasX || b.AtlasX + b.Width <= a.AtlasX || a.AtlasY + a.Height <= b.AtlasY || b.AtlasY + b.Height <= a.AtlasY;
                Assert.True(apart, $"places {i} and {j} overlap in the texture");
            }
        }
    }

    [Fact]
    public void AWideTitleOverButtonsIsCutIntoBandsAndOverlappingGroupsShareOneBox()
    {
        var (menu, columns, rows) = Marks(Menu);
        var layout = new UiCacheLayout();
        layout.Build(menu, columns, rows, Tile, columns * Tile, rows * Tile);
        // The title's rows and the buttons' rows are places of their own, the title's no wider than it.
        Assert.NotEqual(layout.PlaceOf(6, 0), layout.PlaceOf(2, 2));
        Assert.Equal(layout.PlaceOf(6, 0), layout.PlaceOf(13, 1));
        Assert.Equal(8 * Tile, layout.Places[layout.PlaceOf(6, 0)].Width);

        // The dot lies inside the L's bounds: one box, so the row they share is one place.
        var (l, lColumns, lRows) = Marks(Overlapping);
        layout.Build(l, lColumns, lRows, Tile, lColumns * Tile, lRows * Tile);
        Assert.Equal(layout.PlaceOf(0, 2), layout.PlaceOf(3, 2));
    }

    [Fact]
    public void NothingMarkedNeedsNoTextureAndAUiOverTheWholeWindowTakesOnePlaceOfItsSize()
    {
        var layout = new UiCacheLayout();
        layout.Build(new bool[4 * 3], 4, 3, Tile, 128, 96);
        Assert.Equal(0, layout.Count);
        Assert.Equal(0, layout.AtlasWidth * layout.AtlasHeight);

        var all = new bool[4 * 3];
        Array.Fill(all, true);
        layout.Build(all, 4, 3, Tile, 120, 90);
        Assert.Equal(1, layout.Count);
        Assert.Equal(new UiCacheLayout.Place(0, 0, 120, 90, 0, 0), layout.Places[0]);
        Assert.Equal((120, 90), (layout.AtlasWidth, layout.AtlasHeight));
    }
}
