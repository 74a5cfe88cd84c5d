/*
 * Runs the game's real scene files through LevelFixture and checks two things: that a level holds
 * the props it should, and that it can be played. The content tests load a scene and look its
 * objects up by tag or component, sometimes stepping the world to see them move. The play tests
 * either place the ball by hand and push it, or let an AutoplaySession drive it to the boat. Scene
 * numbers run one above level numbers, so level 2 is scene 3. The lookups read the active scene,
 * so a LevelFixture must be alive before they are called.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Props;

/// <summary>Levels 2 to 5, the stand-in levels and the finale, on the real scene files.</summary>
public sealed class LevelContentTests
{
    /// <summary>
    /// Reads the active scene at the moment of the call and returns a fixed list, so a test may
    /// step the world and still hold the same objects. Destroyed objects are left out, so a count
    /// made after play covers only what remains.
    /// </summary>
    private static List<SceneObject> Tagged(string tag) =>
        SceneManager.ActiveScene!.AllObjects().Where(o => o.CompareTag(tag) && !o.IsDestroyed).ToList();

    /// <summary>
    /// PropsWorld.All asks the current engine runtime, not a PropsWorld instance, so it works on a
    /// level loaded by LevelFixture too.
    /// </summary>
    private static List<T> All<T>() where T : class => PropsWorld.All<T>();

    [Fact]
    public void Level2HasNarrowWaterEdgesAndTwoCheckpoints()
    {
        using var level = new LevelFixture(scene: 3);
        Assert.Equal(2, Tagged("posObj").Count);
        Assert.Empty(Tagged("cutter"));
        Assert.Empty(Tagged("wood_mover"));
        Assert.Equal("Level 2", level.Harness.Find("LevelTitle").GetComponent<Engine.UI.Label>()!.Text);
    }

    [Fact]
    public void Level3AddsSpinningSolidCutters()
    {
        using var level = new LevelFixture(scene: 4);
        var cutters = Tagged("cutter");
        Assert.True(cutters.Count >= 5);
        Assert.All(cutters, c =>
        {
            Assert.NotNull(c.GetComponent<cuttur_roter>());
            var box = c.GetComponent<BoxCollider>();
            Assert.NotNull(box);
            // A solid box, not a trigger: the ball has to hit the blade rather than pass through
            // it.
            Assert.False(box!.IsTrigger);
            Assert.Equal("blade", c.GetComponent<MeshRenderer>()!.Mesh!.Name);
        });
        Assert.NotEmpty(Tagged("posObj"));
        Assert.Empty(Tagged("wood_mover"));
    }

    [Fact]
    public void Level4AddsMovingPlatformsThatCanCarryTheBall()
    {
        using var level = new LevelFixture(scene: 5);
        var movers = Tagged("wood_mover");
        Assert.True(movers.Count >= 4);
        Assert.All(movers, m =>
        {
            Assert.NotNull(m.GetComponent<objrct_move>());
            Assert.False(m.GetComponent<BoxCollider>()!.IsTrigger);
            // The ball becomes the platform's child while it rides: an unscaled platform keeps it round.
            Assert.Equal(Vector3.One, m.Transform.LocalScale);
        });
        // ToList matters here: a lazy query would read the positions after the step below and
        // compare them with themselves.
        var start = movers.Select(m => m.Transform.Position).ToList();
        level.Harness.StepSeconds(1.0);
        // An objrct_move that starts strictly between its two ends never moves (see MoverTests),
        // so this also catches a platform placed wrongly in the scene file.
        Assert.All(movers.Select((m, i) => Vector3.Distance(m.Transform.Position, start[i])), d => Assert.True(d > 0.1f));
        Assert.NotEmpty(Tagged("cutter"));
        Assert.NotEmpty(Tagged("posObj"));
    }

    [Fact]
    public void Level5AddsAPathFollowerAndAFan()
    {
        using var level = new LevelFixture(scene: 6);
        var follower = Assert.Single(All<PathFollower>());
        // With a single node a follower arrives once and then stands still; a raft that goes back
        // and forth needs two.
        Assert.True(follower.PathNode.Length >= 2);
        Assert.Equal("wood_mover", follower.Player!.Tag);
        Assert.Equal(Vector3.One, follower.Player.Transform.LocalScale);
        var fan = Assert.Single(All<fanManager>());
        Assert.Equal("fan", fan.Owner.GetComponentInChildren<MeshRenderer>()!.Mesh!.Name);
        var raftStart = follower.Player.Transform.Position;
        level.Harness.StepSeconds(1.0);
        Assert.True(Vector3.Distance(raftStart, follower.Player.Transform.Position) > 0.2f);
        Assert.NotEmpty(Tagged("cutter"));
        // The follower's raft carries the wood_mover tag as well, so the tag alone would not show
        // that the level also has a shuttling platform; the component does.
        Assert.Contains(Tagged("wood_mover"), m => m.GetComponent<objrct_move>() != null);
    }

    /// <summary>
    /// Level number, then the tag of the platform the ball has to ride, or null where no ride is
    /// required. The test looks only at whether the tag is null.
    /// </summary>
    public static TheoryData<int, string?> BotLevels => new()
    {
        { 2, null },
        { 3, null },
        { 4, "wood_mover" },
        { 5, "wood_mover" },
    };

    /// <summary>The route bot plays the level with the real buttons and physics, without a sound
    /// manager (started straight in the level), and reaches the boat with every life.</summary>
    [Theory]
    [MemberData(nameof(BotLevels))]
    public void TheRouteBotCompletesTheLevel(int levelNumber, string? ridesTag)
    {
        var session = new AutoplaySession([levelNumber], TextWriter.Null);
        // The session is attached before the scene loads, so it is in place from the level's first
        // frame.
        using var level = new LevelFixture(scene: levelNumber + 1, beforeLoad: h => session.Attach(h.Runtime));
        var ball = level.Ball.Owner;
        // Counted before the first step: the ball is still at its start, which begins the route's
        // line, and no gem has been taken yet.
        int gemsOnRoute = GemsOnRoute(level, levelNumber, ball.Transform.Position);
        bool rode = false;
        level.Harness.Host.StepUntil(() =>
        {
            // Latched with |= because the ball is the platform's child only while it rides; by the
            // finish its parent has changed again.
            rode |= ball.Parent?.Tag == "wood_mover";
            return session.IsFinished;
        }, (int)(session.TimeBudget * 60));
        var result = Assert.Single(session.Results);
        Assert.True(result.Completed, result.Failure);
        Assert.Equal(0, result.LivesLost);
        // At least, not exactly: the bot may also pick up gems that lie off the line.
        Assert.True(result.Gems >= gemsOnRoute, $"{result.Gems} gems taken, {gemsOnRoute} lie on the route");
        if (ridesTag != null)
        {
            Assert.True(rode, "the ball never rode a moving platform");
        }
    }

    /// <summary>Gems within reach of the route's line (from the start, through every waypoint).</summary>
    private static int GemsOnRoute(LevelFixture level, int levelNumber, Vector3 start)
    {
        var scenes = level.Harness.Runtime.Scenes;
        // The plan is built from a fresh parse of the scene file, not from the live objects, so
        // play cannot change it.
        var plan = RoutePlan.From(scenes.ParseScene(scenes.BuildList.ByNumber(levelNumber + 1)!))!;
        // Multiplying by this drops the height: (3, 2, 5) becomes (3, 0, 5). Distances are then
        // measured on the ground only.
        var flat = new Vector3(1, 0, 1);
        var line = new List<Vector3> { start * flat };
        line.AddRange(plan.Points.Select(p => p.At * flat));
        // Shortest distance from a point to the route's segments. For a segment from (0, 0, 0) to
        // (4, 0, 0), the point (1, 0, 0.3) gives t = 4 / 16 = 0.25 and distance 0.3, so its gem
        // counts. The point (5, 0, 0.3) gives t = 1.25, clamped to 1, so it is measured from the
        // segment's end: about 1.04, out of reach.
        float DistanceToLine(Vector3 p)
        {
            float best = float.MaxValue;
            for (int i = 1; i < line.Count; i++)
            {
                var ab = line[i] - line[i - 1];
                float t = Math.Clamp(Vector3.Dot(p - line[i - 1], ab) / ab.LengthSquared(), 0f, 1f);
                best = Math.Min(best, Vector3.Distance(p, line[i - 1] + ab * t));
            }
            return best;
        }
        return Tagged("gem").Count(g => DistanceToLine(g.Transform.Position * flat) < 0.5f);
    }

    [Fact]
    public void TheLiftCarriesTheBallUpToTheLookoutAndItsGem()
    {
        using var level = new LevelFixture(scene: 5);
        var lift = level.Harness.Find("Lift");
        var ball = level.Body.Owner;
        // Board at the bottom, ride up, and roll off while the lift's top is above the lookout's.
        ball.Transform.Position = lift.Transform.Position + new Vector3(0f, 0.65f, 0f);
        level.Body.Velocity = Vector3.Zero;
        Assert.True(level.Harness.Host.StepUntil(() => lift.Transform.Position.Y >= 1.5f, 600));
        Assert.Same(lift, ball.Parent);
        // The ball was set 0.65 above the lift's position, so with the lift just past 1.5 it
        // should be near 2.15.
        Assert.InRange(ball.Transform.Position.Y, 1.9f, 2.3f);

        // Read just before the push, so the check below sees only the gem taken at the lookout.
        int gems = Prefs.GetInt("gem", 0);
        level.Body.Velocity = new Vector3(2.5f, 0f, 0f);
        level.Harness.StepSeconds(1.0);
        Assert.Equal(gems + 1, Prefs.GetInt("gem", 0));
        // Still five lives: the ball rolled onto the lookout and did not fall.
        Assert.Equal(5, GameManager.lifeInt);
        Assert.NotSame(lift, ball.Parent);
    }

    [Fact]
    public void ASawBreaksTheBall()
    {
        using var level = new LevelFixture(scene: 4);
        level.Step();
        var saw = level.Harness.Find("Saw2").Transform.Position;
        // Roll the ball at the blade from the plaza's middle.
        level.Body.Owner.Transform.Position = new Vector3(0f, 0.5f, saw.Z);
        level.Body.Velocity = new Vector3(4f, 0f, 0f);
        // Stops on the frame the life is lost, so the checks below see the broken ball before it
        // is brought back.
        level.Harness.Host.StepUntil(() => GameManager.lifeInt < 5, 90);
        Assert.Equal(4, GameManager.lifeInt);
        Assert.False(level.Manager.canFollow);
        // Broken, not drowned: the ball vanishes.
        Assert.False(level.Ball.Owner.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void OffTheEdgeIsWaterAndTheBallComesBackAtTheCheckpoint()
    {
        using var level = new LevelFixture(scene: 3);
        level.Step();
        var checkpoint = level.Harness.Find("CheckpointA");
        // Hands the checkpoint's trigger to the ball directly, so the ball need not roll there
        // first.
        level.Ball.DeliverTrigger(checkpoint);
        level.Body.Owner.Transform.Position = new Vector3(0f, 0.5f, 6f);
        level.Body.Velocity = new Vector3(3f, 0f, 0f);
        Assert.True(level.Harness.Host.StepUntil(() => GameManager.lifeInt < 5, 120));
        // Time for the ball to be brought back; canFollow is true again once it is in play.
        level.Harness.StepSeconds(1.8);
        Assert.True(level.Manager.canFollow);
        Assert.True(Vector3.Distance(checkpoint.Transform.Position, level.Body.Owner.Transform.Position) < 0.3f);
    }

    /// <summary>
    /// The second argument is a count, not an end: 37 numbers from 6 give levels 6 to 42.
    /// </summary>
    public static TheoryData<int> StandInLevels => new(Enumerable.Range(6, 37));

    [Theory]
    [MemberData(nameof(StandInLevels))]
    public void EveryStandInLevelLoadsAndItsRouteEndsAtTheBoat(int levelNumber)
    {
        using var level = new LevelFixture(scene: levelNumber + 1);
        level.Step();
        Assert.Equal($"Level {levelNumber}", level.Harness.Find("LevelTitle").GetComponent<Engine.UI.Label>()!.Text);
        var scenes = level.Harness.Runtime.Scenes;
        var plan = RoutePlan.From(scenes.ParseScene(scenes.BuildList.ByNumber(levelNumber + 1)!))!;
        var boat = SceneManager.FindWithTag("boat")!.Transform.Position;
        // The last waypoint must lie within 2 units of the boat, measured on the ground so that
        // their heights don't matter.
        Assert.True(Vector3.Distance(plan.Points[^1].At * new Vector3(1, 0, 1), boat * new Vector3(1, 0, 1)) < 2f);
        Assert.NotEmpty(Tagged("gem"));
    }

    /// <summary>
    /// The first, middle and last of levels 6 to 42. Only completion is asked here; lives and gems
    /// are not checked as they are in TheRouteBotCompletesTheLevel.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(24)]
    [InlineData(42)]
    public void TheRouteBotFinishesStandInLevels(int levelNumber)
    {
        var session = new AutoplaySession([levelNumber], TextWriter.Null);
        using var level = new LevelFixture(scene: levelNumber + 1, beforeLoad: h => session.Attach(h.Runtime));
        level.Harness.Host.StepUntil(() => session.IsFinished, (int)(session.TimeBudget * 60));
        var result = Assert.Single(session.Results);
        Assert.True(result.Completed, result.Failure);
    }
}
