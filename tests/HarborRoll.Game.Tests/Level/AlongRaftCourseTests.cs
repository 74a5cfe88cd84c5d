using HarborRoll.Engine.Scenes;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Props;

namespace HarborRoll.Game.Tests.Level;

/// <summary>
/// A bare level whose only crossing is a raft shuttling the length of a channel: the route bot waits
/// for it to come in, rolls on while it rests at the near end, rides it over and rolls off while it
/// rests at the far end, at any frame rate, without losing a life.
/// </summary>
public sealed class AlongRaftCourseTests
{
    private const string Course = """
            level 9 "Long Raft" chapter="Tests" par=40
            start 4x4
            raft 8 w=3 mode=along raft=3
            dock 5x3
            """;

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void TheRouteBotRidesTheRaftAlongItsChannelWithoutLosingALife(int fps)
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
        using var world = MechWorld.FromLevel(Course, 1f / fps);
        var bot = world.Manager.Owner.AddComponent<RouteBot>();
        bot.Plan = RoutePlan.From(desc);
        bot.LevelNumber = 9;
        for (int i = 0; i < 60 * fps && bot.Result == null; i++)
        {
            world.Step();
        }
        var result = bot.Result;
        Assert.NotNull(result);
        Assert.True(result.Completed, AutoplaySession.Describe(result));
        Assert.Equal(0, result.LivesLost);
        Assert.InRange(result.Seconds, 4, 25);
    }
}
