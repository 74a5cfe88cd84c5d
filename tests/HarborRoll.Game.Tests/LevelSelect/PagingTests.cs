/*
 * Walks the screen page by page and compares it after each move with a page number the test keeps
 * itself. Open sets the screen size and loads the scene, Page performs one move through touch
 * input and waits for rest, and AssertRestsOn checks the strip, the button rectangles and the
 * dots. The expected page is clamped to the first and last page, so moves past either end must
 * leave the strip where it is.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.LevelSelect;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.LevelSelect;

/// <summary>
/// Paging the real level-select screen with real taps on the arrows and real swipes, on two screen
/// sizes: the strip rests only on the page positions, and each rest shows exactly that page's levels.
/// </summary>
public sealed class PagingTests
{
    public enum Kind
    {
        Arrow,
        Swipe,
    }

    /// <summary>
    /// Shares its index with PageLevels: page 3 rests at -38.4 and shows levels 37 to 42.
    /// </summary>
    private static readonly float[] Pages = [0f, -13.5f, -27f, -38.4f];
    private static readonly (int First, int Last)[] PageLevels = [(1, 12), (13, 24), (25, 36), (37, 42)];

    /// <summary>
    /// The screen size is set before the scene loads, so its components start up with that size.
    /// </summary>
    private static GameHarness Open(int width, int height)
    {
        var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        h.Load(1);
        h.Step();
        return h;
    }

    /// <summary>
    /// Each phase gets a frame of its own, so the game sees the touch begin, move and end in order.
    /// </summary>
    private static void Touch(GameHarness h, Vector2 at, TouchPhase phase)
    {
        h.Input.SetTouches(new Touch(0, at, phase));
        h.Step();
    }

    /// <summary>One page move by the player: a tap on an arrow or a swipe low on the screen, then
    /// frames until the strip rests.</summary>
    private static void Page(GameHarness h, Kind kind, bool next, int width, int height)
    {
        if (kind == Kind.Arrow)
        {
            var layout = new UiLayout();
            layout.Build(h.Runtime, width, height);
            // The tap point comes from the laid-out rectangle, so the arrow has to be hit where it
            // is drawn at this screen size.
            Assert.True(layout.TryGetRect(At(next ? "/Canvas/Next" : "/Canvas/Previous"), out var r));
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            Touch(h, centre, TouchPhase.Began);
            Touch(h, centre, TouchPhase.Ended);
        }
        else
        {
            float y = height * 0.95f;
            // A swipe must pass a sixth of the width, and 40 pixels are added to be clear of it:
            // 1280 / 6 + 40 = 253 and 1920 / 6 + 40 = 360. Going to the next page means moving
            // left, hence the minus sign.
            float dx = (width / 6 + 40) * (next ? -1 : 1);
            Touch(h, new Vector2(width / 2f, y), TouchPhase.Began);
            Touch(h, new Vector2(width / 2f + dx, y), TouchPhase.Moved);
            Touch(h, new Vector2(width / 2f + dx, y), TouchPhase.Ended);
        }
        var choose = h.Get<LevelChoose>();
        // At least two frames run even when IsMoving is false, so a move that starts slightly
        // after the touch is not missed. The limit of 240 ends the wait if the strip never rests.
        for (int i = 0; i < 240 && (choose.IsMoving || i < 2); i++)
        {
            h.Step();
        }
        Assert.False(choose.IsMoving);
    }

    private static void AssertRestsOn(GameHarness h, int page, int width, int height)
    {
        // A tap or swipe that also opened a level would have left scene 1.
        Assert.Equal(1, SceneManager.ActiveSceneNumber);
        Assert.Equal(new Vector3(Pages[page], 0, 0), At("/Canvas/Level").Transform.Position);
        var layout = new UiLayout();
        layout.Build(h.Runtime, width, height);
        Assert.True(layout.TryGetRect(At("/Canvas/Previous"), out var prev));
        Assert.True(layout.TryGetRect(At("/Canvas/Next"), out var next));
        var (first, last) = PageLevels[page];
        for (int n = 1; n <= 42; n++)
        {
            Assert.True(layout.TryGetRect(At("/Canvas/Level/" + n), out var r));
            if (n >= first && n <= last)
            {
                Assert.True(r.X > prev.Right && r.Right < next.X && r.Y >= 0 && r.Bottom <= height, $"level {n} at {r} should be on screen, clear of the arrows, on page {page}");
            }
            else
            {
                Assert.True(r.Right <= 0 || r.X >= width, $"level {n} at {r} should be off screen on page {page}");
            }
        }
        Assert.Equal(page, h.Get<PageDots>().CurrentPage);
    }

    public static TheoryData<int, int, Kind, bool> Walks => new()
    {
        { 1280, 720, Kind.Arrow, true },
        { 1280, 720, Kind.Arrow, false },
        { 1280, 720, Kind.Swipe, true },
        { 1280, 720, Kind.Swipe, false },
        { 1920, 1080, Kind.Arrow, true },
        { 1920, 1080, Kind.Arrow, false },
        { 1920, 1080, Kind.Swipe, true },
        { 1920, 1080, Kind.Swipe, false },
    };

    /// <summary>From every page, one move of this kind in this direction; the walk's start (the first
    /// page for Next, the last for Previous) is reached with the other kind of input.</summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void EveryPageMovesToThePageBesideIt(int width, int height, Kind kind, bool next)
    {
        using var h = Open(width, height);
        var other = kind == Kind.Arrow ? Kind.Swipe : Kind.Arrow;
        int page = 0;
        if (!next)
        {
            // Three moves with the other input lead from page 0 to page 3, each checked on the
            // way.
            for (; page < Pages.Length - 1; page++)
            {
                Page(h, other, next: true, width, height);
                AssertRestsOn(h, page + 1, width, height);
            }
        }
        // Four moves over four pages: three change the page and the fourth pushes against the end,
        // where the clamp keeps the expected page.
        for (int i = 0; i < Pages.Length; i++)
        {
            Page(h, kind, next, width, height);
            page = Math.Clamp(page + (next ? 1 : -1), 0, Pages.Length - 1);
            AssertRestsOn(h, page, width, height);
        }
    }

    [Fact]
    public void AMixOfSwipesAndArrowsOnlyEverRestsOnPages()
    {
        const int width = 1280, height = 720;
        using var h = Open(width, height);
        // The expected pages are 1, 2, 3, 3, 2, 3, 2, 1, 2, 1, 0, 0, 0, 1, so the mix pushes
        // against both ends and changes direction in between.
        var moves = new (Kind Kind, bool Next)[]
        {
            (Kind.Swipe, true), (Kind.Arrow, true), (Kind.Swipe, true), (Kind.Arrow, true), (Kind.Swipe, false),
            (Kind.Arrow, true), (Kind.Arrow, false), (Kind.Swipe, false), (Kind.Swipe, true), (Kind.Arrow, false),
            (Kind.Arrow, false), (Kind.Swipe, false), (Kind.Arrow, false), (Kind.Swipe, true),
        };
        int page = 0;
        foreach (var (kind, next) in moves)
        {
            Page(h, kind, next, width, height);
            page = Math.Clamp(page + (next ? 1 : -1), 0, Pages.Length - 1);
            AssertRestsOn(h, page, width, height);
        }
    }

    [Fact]
    public void AStripLeftBetweenPagesMovesFromThePageNearestIt()
    {
        using var h = Open(1280, 720);
        var choose = h.Get<LevelChoose>();
        // -36 is 2.4 from the last page and 9 from the third, so Previous counts from the last
        // page and goes to -27.
        At("/Canvas/Level").Transform.Position = new Vector3(-36f, 0, 0);
        choose.Previous();
        Assert.Equal(-27f, choose.TargetX);
        h.Step(120);
        Assert.False(choose.IsMoving);
        // -25 is nearest to -27, so Next goes on to -38.4 and does not stop at -27 first.
        At("/Canvas/Level").Transform.Position = new Vector3(-25f, 0, 0);
        choose.Next();
        Assert.Equal(-38.4f, choose.TargetX);
    }
}
