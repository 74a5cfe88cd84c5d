using HarborRoll.Engine.Scenes;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Props;

namespace HarborRoll.Game.Tests.Level;

/// <summary>
/// The course in docs/LEVELS.md that uses every mechanism line: the route bot, pressing the real
/// buttons, finishes it without losing a life (it waits out the saw and the gust, jumps the gap, runs
/// over the planks, opens the gate with the switch).
/// </summary>
public sealed class MechanismCourseTests
{
    private const string Course = """
            level 9 "Mechanisms" chapter="Tests" par=40
            look windy
            start 4x4
            walk 6 surface=ice
              slider 3 name=Saw1
              via 1 hazard=/Level/Saw1/Blade clear=1.2
            plaza 4 surface=rubber
              bumper at=1.5,2
              bumper at=-1.8,2 rail length=3
            walk 6 w=2
              wind 3 from=left gust=3
              via 0.3 hazard=/Level/Wind1/Streaks clear=20
            gap 3 kicker
            planks 3
              via 1 jump speed=7
            walk 8
              via 1
              switch 1 gate=Gate1 time=4
              gate 5 wait
            dock 5x3
            """;

    [Fact]
    public void TheRouteBotFinishesTheMechanismCourseWithoutLosingALife()
    {
        string path = Path.Combine(GameSetup.ContentDirectory, "levels", $"test-{Guid.NewGuid():N}.level");
        File.WriteAllText(path, Course);
        SceneDescription desc;
        try
        {
            desc = SceneFileLoader.LoadFile(path);
        }
        finally
        {
            File.Delete(path);
        }
        using var world = MechWorld.FromLevel(Course);
        var bot = world.Manager.Owner.AddComponent<RouteBot>();
        bot.Plan = RoutePlan.From(desc);
        bot.LevelNumber = 9;
        for (int i = 0; i < 60 * 60 && bot.Result == null; i++)
        {
            world.Step();
        }
        var result = bot.Result;
        Assert.NotNull(result);
        Assert.True(result.Completed, AutoplaySession.Describe(result));
        Assert.Equal(0, result.LivesLost);
        Assert.InRange(result.Seconds, 8, 16);
    }
}
