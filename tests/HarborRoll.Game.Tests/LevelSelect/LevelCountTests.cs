/*
 * Derives level counts from build lists and checks that the level-select screen agrees with them.
 * WithLevels swaps a made-up build list into a GameHarness and loads scene 1 from it, and Counts
 * pairs each list size with the strip positions expected for it. The last test then puts the strip
 * at each position in turn and lays the screen out, so a wrong position shows up as a button on
 * the wrong page.
 */
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.LevelSelect;
using HarborRoll.Game.State;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.LevelSelect;

/// <summary>The number of levels comes from the build list, and the level-select screen, its labels,
/// pages and buttons, and the bot's "all" follow it.</summary>
public sealed class LevelCountTests
{
    [Fact]
    public void LevelsAreTheBuildListScenesNamedLvAndANumber()
    {
        // Three names count: "Lv 1", "Lv 2" and "Lv 3". The rest differ from the pattern by a
        // single thing each, such as a letter for the number, another prefix, a lower-case l or no
        // number at all.
        var list = new BuildList(new[] { "Home", "LevelSelect", "Lv 1", "Lv 2", "Lv x", "Lvl 3", "Lv 3", "lv 4", "Lv ", "Finale" }
            .Select((name, i) => new BuildEntry(i, name, name + ".scene")));
        Assert.Equal(3, GameLevels.CountIn(list));
    }

    [Fact]
    public void TheGamesBuildListHasIts42LevelsEachAtItsNumberPlusOne()
    {
        var list = BuildList.Load(Path.Combine(GameSetup.ContentDirectory, "scenes"));
        int levels = GameLevels.CountIn(list);
        Assert.Equal(42, levels);
        for (int n = 1; n <= levels; n++)
        {
            // Scenes 0 and 1 are the home and level-select screens, so level n is scene n + 1.
            Assert.Equal("Lv " + n, list.ByNumber(n + 1)!.Name);
        }
        Assert.Equal(levels, AutoplaySession.ParseLevels("all").Count);
    }

    /// <summary>
    /// Pages hold 12 levels. A full page lies 13.5 beyond the one before it, while a last page with
    /// 1, 6 or 7 levels lies just 11.4 beyond: 42 levels end at -27 - 11.4 = -38.4, but 48 end at
    /// -40.5.
    /// </summary>
    public static TheoryData<int, float[]> Counts => new()
    {
        { 1, [0f] },
        { 12, [0f] },
        { 13, [0f, -11.4f] },
        { 42, [0f, -13.5f, -27f, -38.4f] },
        { 43, [0f, -13.5f, -27f, -38.4f] },
        { 48, [0f, -13.5f, -27f, -40.5f] },
        { 49, [0f, -13.5f, -27f, -40.5f, -51.9f] },
    };

    /// <summary>The game with a build list of <paramref name="levels"/> levels (the level files reused
    /// in turn), on the level-select screen.</summary>
    private static GameHarness WithLevels(int levels)
    {
        var h = new GameHarness();
        var real = h.Runtime.Scenes.BuildList;
        var entries = new List<BuildEntry> { real.ByNumber(0)!, real.ByNumber(1)! };
        for (int n = 1; n <= levels; n++)
        {
            // The remainder wraps the files round: level 43 gives 2 + 42 % 42 = 2, the file of
            // level 1.
            entries.Add(new BuildEntry(n + 1, "Lv " + n, real.ByNumber(2 + (n - 1) % 42)!.File));
        }
        // The list must be replaced before scene 1 loads, because the screen makes its buttons
        // from it.
        h.Runtime.Scenes.BuildList = new BuildList(entries);
        h.Load(1);
        h.Step();
        return h;
    }

    [Theory]
    [MemberData(nameof(Counts))]
    public void TheLevelSelectMakesAButtonPerLevelAndPagesThatShowThem(int levels, float[] pages)
    {
        using var h = WithLevels(levels);
        Prefs.SetInt("levelReached", levels);
        h.Step();
        Assert.Equal($"{levels}/{levels}", Text("/Canvas/TopBar/Progress/Count"));
        var strip = At("/Canvas/Level");
        Assert.Equal(Enumerable.Range(1, levels).Select(n => n.ToString()), strip.Children.Select(c => c.Name));
        var choose = h.Get<LevelChoose>();
        Assert.Equal(pages, choose.PagePositions);
        Assert.Equal((pages[^1], 0f), (choose.limitedLeft, choose.limitedRight));
        Assert.Equal(pages.Length, At("/Canvas/PageDots").ChildCount);
        Assert.Equal(levels, AutoplaySession.ParseLevels("all").Count);

        var layout = new UiLayout();
        for (int page = 0; page < pages.Length; page++)
        {
            strip.Transform.Position = new System.Numerics.Vector3(pages[page], 0, 0);
            layout.Build(h.Runtime, 1280, 720);
            foreach (var button in strip.Children)
            {
                int n = int.Parse(button.Name);
                Assert.True(layout.TryGetRect(button, out var r));
                // Integer division gives the zero-based page: level 12 gives 11 / 12 = 0 and level
                // 13 gives 12 / 12 = 1.
                bool onThisPage = (n - 1) / LevelPages.PerPage == page;
                if (onThisPage)
                {
                    Assert.True(r.X > 100 && r.Right < 1180 && r.Y >= 0 && r.Bottom <= 720, $"level {n} at {r} should be on screen on page {page}");
                }
                else
                {
                    Assert.True(r.Right <= 0 || r.X >= 1280, $"level {n} at {r} should be off screen on page {page}");
                }
            }
        }
    }
}
