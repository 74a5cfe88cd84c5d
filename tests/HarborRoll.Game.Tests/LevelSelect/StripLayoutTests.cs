/*
 * Places the level strip at a given x, lays out the screen without paging and checks where the
 * buttons fall. LayoutWithStripAt loads the scene and returns the layout, and the two tests read
 * button rectangles from it, one for wide screens and one for tall ones. The wide test also
 * requires the shown buttons to keep clear of the page arrows, while the tall one checks the grid
 * and the button size.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.LevelSelect;

/// <summary>Each resting x of the strip shows one whole page of level buttons and nothing of the others.</summary>
public sealed class StripLayoutTests
{
    /// <summary>The level select laid out at <paramref name="width"/> x <paramref name="height"/> with its
    /// strip resting at <paramref name="x"/>.</summary>
    private static UiLayout LayoutWithStripAt(GameHarness h, float x, int width, int height)
    {
        h.Load(1);
        h.Step();
        // Set after the frame has run, and no frame follows before the layout is built, so the
        // strip is measured exactly at x.
        At("/Canvas/Level").Transform.Position = new Vector3(x, 0, 0);
        var layout = new UiLayout();
        layout.Build(h.Runtime, width, height);
        return layout;
    }

    /// <summary>
    /// Each row holds the strip's x, the first and last level shown there, and the window's width
    /// and height.
    /// </summary>
    public static TheoryData<float, int, int, int, int> Pages => new()
    {
        { 0f, 1, 12, 1280, 720 },
        { -13.5f, 13, 24, 1280, 720 },
        { -27f, 25, 36, 1280, 720 },
        { -38.4f, 37, 42, 1280, 720 },
        { 0f, 1, 12, 1920, 1080 },
        { -38.4f, 37, 42, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void APageShowsExactlyItsLevels(float x, int first, int last, int width, int height)
    {
        using var h = new GameHarness();
        var layout = LayoutWithStripAt(h, x, width, height);
        for (int n = 1; n <= 42; n++)
        {
            Assert.True(layout.TryGetRect(At("/Canvas/Level/" + n), out var r));
            // A button cut by the screen's edge is neither inside nor apart, so it fails whichever
            // page it belongs to.
            bool inside = r.X >= 0 && r.Right <= width && r.Y >= 0 && r.Bottom <= height;
            bool apart = r.Right <= 0 || r.X >= width;
            if (n >= first && n <= last)
            {
                Assert.True(inside, $"level {n} at {r} should be wholly on screen at x = {x}");
                Assert.True(layout.TryGetRect(At("/Canvas/Previous"), out var prev) && r.X > prev.Right, $"level {n} is under the previous-page button");
                Assert.True(layout.TryGetRect(At("/Canvas/Next"), out var next) && r.Right < next.X, $"level {n} is under the next-page button");
            }
            else
            {
                Assert.True(apart, $"level {n} at {r} should be off screen at x = {x}");
            }
        }
    }

    public static TheoryData<float, int, int, int, int> TallPages => new()
    {
        { 0f, 1, 12, 600, 800 },
        { -13.5f, 13, 24, 600, 800 },
        { -38.4f, 37, 42, 600, 800 },
        { 0f, 1, 12, 800, 1280 },
        { -27f, 25, 36, 800, 1280 },
    };

    /// <summary>
    /// The width asked for at the end is 1.4 times 164 scaled to the window: at 600 x 800 the scale
    /// is 600 / 1280 = 0.46875, so a button must be at least about 107.6 wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(TallPages))]
    public void InATallWindowAPageShowsItsLevelsInFewerColumnsOfLargerButtons(float x, int first, int last, int width, int height)
    {
        using var h = new GameHarness();
        var layout = LayoutWithStripAt(h, x, width, height);
        var shown = new List<ScreenRect>();
        for (int n = 1; n <= 42; n++)
        {
            Assert.True(layout.TryGetRect(At("/Canvas/Level/" + n), out var r));
            if (n >= first && n <= last)
            {
                Assert.True(r.X >= 0 && r.Right <= width && r.Y >= 0 && r.Bottom <= height, $"level {n} at {r} should be wholly on screen at x = {x}");
                shown.Add(r);
            }
            else
            {
                Assert.True(r.Right <= 0 || r.X >= width, $"level {n} at {r} should be off screen at x = {x}");
            }
        }
        // Buttons in one column share a centre x, so the distinct centres give the number of
        // columns; rounding keeps tiny float differences from counting twice.
        int columns = shown.Select(r => MathF.Round(r.Center.X)).Distinct().Count();
        Assert.InRange(columns, 1, 3);
        // A difference of 11 means a full page of 12 levels, which must form 3 columns by 4 rows.
        // The last page has just six, so it is held to the looser range above.
        if (last - first == 11)
        {
            Assert.Equal(3, columns);
            Assert.Equal(4, shown.Select(r => MathF.Round(r.Center.Y)).Distinct().Count());
        }
        // Larger than the wide page shrunk to the window's width would draw them.
        Assert.All(shown, r => Assert.True(r.Width >= 1.4f * 164f * MathF.Min(width / 1280f, height / 720f)));
    }
}
