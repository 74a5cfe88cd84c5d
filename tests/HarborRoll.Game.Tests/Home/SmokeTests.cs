/*
 * Loads the home scene, runs ten frames and checks that HomePanel can be found.
 */
namespace HarborRoll.Game.Tests.Home;

public sealed class SmokeTests
{
    [Fact]
    public void Home_scene_loads_and_runs()
    {
        using var h = new GameHarness();
        h.Load(0);
        h.Step(10);
        Assert.NotNull(h.Find("HomePanel"));
    }
}
