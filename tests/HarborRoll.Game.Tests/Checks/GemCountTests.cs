using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Checks;

/// <summary>
/// Every level holds 8 to 15 gems, and 1 or 2 of them lie off the route as a bonus for the player who
/// looks around (counted as the difficulty table counts them: more than 1 from the route's line). A
/// level that misses is listed in <see cref="KnownMisses"/> with what it holds; a listed level that
/// no longer misses fails too, so the list only shrinks.
/// </summary>
public sealed class GemCountTests
{
    public const int FewestGems = 8;
    public const int MostGems = 15;
    public const int FewestBonus = 1;
    public const int MostBonus = 2;

    /// <summary>Levels known to miss the gem counts, each with what it holds now.</summary>
    private static readonly Dictionary<int, string> KnownMisses = new()
    {
    };

    public static TheoryData<int, int> Levels()
    {
        var data = new TheoryData<int, int>();
        foreach (var (level, scene) in LevelCheck.Levels())
        {
            data.Add(level, scene);
        }
        return data;
    }

    /// <summary>What is wrong with a level's gems, or nothing.</summary>
    public static List<string> Misses(LevelFigures f)
    {
        var why = new List<string>();
        if (f.Gems is < FewestGems or > MostGems)
        {
            why.Add($"{f.Gems} gems ({FewestGems} to {MostGems})");
        }
        if (f.GemsBonus is < FewestBonus or > MostBonus)
        {
            why.Add($"{f.GemsBonus} off the route ({FewestBonus} or {MostBonus})");
        }
        return why;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void LevelHas8To15GemsWith1Or2OffTheRoute(int level, int scene)
    {
        LevelFigures figures;
        using (var harness = new GameHarness())
        {
            var scenes = harness.Runtime.Scenes;
            var plan = RoutePlan.From(scenes.ParseScene(scenes.BuildList.ByNumber(scene)!));
            Assert.NotNull(plan);
            figures = LevelFigures.Measure(harness.Load(scene), plan, level);
        }
        var misses = Misses(figures);
        if (KnownMisses.TryGetValue(level, out var known))
        {
            Assert.True(misses.Count > 0, $"Lv {level} is listed as missing the gem counts ({known}) but now has " +
                $"{figures.GemsOnRoute} on the route and {figures.GemsBonus} off it: take it off {nameof(KnownMisses)}");
            return;
        }
        Assert.True(misses.Count == 0, $"Lv {level}: {string.Join("; ", misses)} " +
            $"({figures.GemsOnRoute} on the route, {figures.GemsBonus} off it)");
    }

    /// <summary>The bounds themselves, on made-up figures: both ends of each range pass, one past fails.</summary>
    [Theory]
    [InlineData(7, 1, true)]
    [InlineData(6, 1, false)]
    [InlineData(7, 0, false)]
    [InlineData(13, 2, true)]
    [InlineData(14, 1, true)]
    [InlineData(14, 2, false)]
    [InlineData(10, 0, false)]
    [InlineData(10, 3, false)]
    public void TheCountsAre8To15InAllAnd1Or2Bonus(int onRoute, int bonus, bool passes)
    {
        var figures = new LevelFigures { GemsOnRoute = onRoute, GemsBonus = bonus };
        Assert.Equal(passes, Misses(figures).Count == 0);
    }
}
