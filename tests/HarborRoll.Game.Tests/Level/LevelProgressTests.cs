using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Level;

public sealed class LevelProgressTests
{
    private const int Last = 43;

    [Theory]
    // Finishing the level just reached opens the next one.
    [InlineData(2, 0, 0, 2, 2)]
    [InlineData(2, 0, 1, 2, 2)]
    [InlineData(6, 3, 5, 6, 6)]
    // A level past the one reached (a skipped-to level) also counts, from itself.
    [InlineData(9, 0, 3, 9, 9)]
    // An earlier level: its number is reported, the highest reached stays.
    [InlineData(3, 7, 7, 2, 7)]
    [InlineData(2, 40, 41, 1, 41)]
    // The last level's scene leaves both as they were.
    [InlineData(Last, 41, 42, 41, 42)]
    public void FinishingALevelAdvancesOnlyFromTheFrontier(int scene, int levelNo, int reached, int expectedLevelNo, int expectedReached)
    {
        var after = LevelProgress.AfterFinishing(scene, Last, new LevelProgress(levelNo, reached));
        Assert.Equal(new LevelProgress(expectedLevelNo, expectedReached), after);
    }
}
