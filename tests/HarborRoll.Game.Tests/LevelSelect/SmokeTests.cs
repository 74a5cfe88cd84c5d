/*
 * Loads the level select, runs ten frames and looks up the object named "42".
 */
namespace HarborRoll.Game.Tests.LevelSelect;

public sealed class SmokeTests
{
    [Fact]
    public void Level_select_loads_and_runs()
    {
        using var h = new GameHarness();
        h.Load(1);
        h.Step(10);
        Assert.NotNull(h.Find("42"));
    }
}
