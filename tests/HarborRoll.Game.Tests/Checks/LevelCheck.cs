using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Checks;

/// <summary>Runs the checks on one level scene: the static checks on the level as it loads, and the
/// route bot's run. Results are kept per scene file so that the rows of one level share one load.</summary>
public static class LevelCheck
{
    public const string Joins = "joins";
    public const string Gems = "gems";
    public const string Cutters = "cutters";
    public const string Traps = "traps";
    public const string View = "view";
    public const string Snags = "snags";
    public const string Bot = "bot";
    public const string OneButton = "one button";
    public const string Unique = "unique";
    public const string Timing = "timing";
    private const string SignatureKey = "signature";

    public static readonly string[] Static = [Joins, Gems, Cutters, Traps, View, Snags];

    private static readonly Dictionary<string, Dictionary<string, List<string>>> Cache = new();

    /// <summary>The bot's ordinary runs of the build list's levels by scene: the bot check and the
    /// difficulty table share one run per level.</summary>
    private static readonly Dictionary<int, (RouteResult Result, float Par, string Output)> BotRuns = new();

    /// <summary>The level scenes of the game's build list: (level number, scene number).</summary>
    public static IEnumerable<(int Level, int Scene)> Levels()
    {
        var list = BuildList.Load(Path.Combine(GameSetup.ContentDirectory, "scenes"));
        foreach (var e in list.Entries)
        {
            if (e.Name.StartsWith("Lv ", StringComparison.Ordinal) && int.TryParse(e.Name.AsSpan(3), out int n))
            {
                yield return (n, e.Number);
            }
        }
    }

    /// <summary>The faults one static check finds in a scene (a fixture replaces scene number 3 when given).</summary>
    public static List<string> Run(int scene, string check, string? fixture = null)
    {
        string key = (fixture ?? "") + "#" + scene;
        if (!Cache.TryGetValue(key, out var results))
        {
            results = Survey(scene, fixture);
            Cache[key] = results;
        }
        return results[check];
    }

    private static Dictionary<string, List<string>> Survey(int scene, string? fixture)
    {
        using var harness = new GameHarness();
        if (fixture != null)
        {
            Tests.Level.FixtureLevel.Install(harness, fixture);
        }
        var entry = harness.Runtime.Scenes.BuildList.ByNumber(scene)!;
        var plan = RoutePlan.From(harness.Runtime.Scenes.ParseScene(entry));
        var loaded = harness.Load(scene);
        if (plan == null)
        {
            var none = new List<string> { $"{Path.GetFileName(entry.File)}: the level has no route" };
            var all = Static.ToDictionary(c => c, _ => none);
            all[SignatureKey] = new List<string> { "" };
            return all;
        }
        var survey = new LevelSurvey(loaded, plan, entry.File);
        return new Dictionary<string, List<string>>
        {
            [Joins] = survey.Joins(),
            [Gems] = survey.Gems(),
            [Cutters] = survey.Cutters(),
            [Traps] = survey.Traps(),
            [View] = survey.View(),
            [Snags] = survey.Snags(),
            [SignatureKey] = new List<string> { survey.Signature() },
        };
    }

    /// <summary>The course signature of a level scene (see <see cref="LevelSurvey.Signature"/>).</summary>
    public static string Signature(int scene, string? fixture = null)
    {
        Run(scene, Joins, fixture);
        return Cache[(fixture ?? "") + "#" + scene][SignatureKey][0];
    }

    /// <summary>The routes of every level of the build list, read through a game harness (so that any
    /// level format the game reads is read here too).</summary>
    public static Dictionary<int, RoutePlan?> Routes()
    {
        using var harness = new GameHarness();
        var scenes = harness.Runtime.Scenes;
        var routes = new Dictionary<int, RoutePlan?>();
        foreach (var (_, scene) in Levels())
        {
            routes[scene] = RoutePlan.From(scenes.ParseScene(scenes.BuildList.ByNumber(scene)!));
        }
        return routes;
    }

    /// <summary>The route bot on one scene: its result and the par it is held to (the level's par,
    /// else the route's time limit).</summary>
    public static (RouteResult Result, float Par, string Output) PlayBot(int scene, string? fixture = null, bool ignoreHazards = false)
    {
        if (fixture == null && !ignoreHazards)
        {
            if (!BotRuns.TryGetValue(scene, out var run))
            {
                run = Play(scene, null, false);
                BotRuns[scene] = run;
            }
            return run;
        }
        return Play(scene, fixture, ignoreHazards);
    }

    private static (RouteResult Result, float Par, string Output) Play(int scene, string? fixture, bool ignoreHazards)
    {
        var output = new StringWriter();
        var session = new AutoplaySession(new[] { scene - 1 }, output) { IgnoreHazards = ignoreHazards };
        using var level = new Tests.Level.LevelFixture(scene: scene, beforeLoad: h =>
        {
            if (fixture != null)
            {
                Tests.Level.FixtureLevel.Install(h, fixture);
            }
            session.Attach(h.Runtime);
        });
        float limit = RoutePlan.From(level.Harness.Runtime.Scenes.ParseScene(level.Harness.Runtime.Scenes.BuildList.ByNumber(scene)!))?.TimeLimit ?? RoutePlan.DefaultTimeLimit;
        float par = LevelInfo.Current?.Par is > 0f and var p ? p : limit;
        // Without its waits the bot only has to show that it does not get through cleanly: the
        // first life lost settles that.
        int lives = GameManager.lifeInt;
        level.Harness.Host.StepUntil(() => session.IsFinished || (ignoreHazards && GameManager.lifeInt < lives), (int)(60 * (limit + 10)));
        var result = session.Results.Count > 0 ? session.Results[0]
            : GameManager.lifeInt < lives ? new RouteResult(scene - 1, false, 0, 0, 0, lives - GameManager.lifeInt, "a life lost")
            : new RouteResult(scene - 1, false, limit, 0, 0, 0, "the bot never finished");
        return (result, par, output.ToString());
    }

    /// <summary>Distance from a point to the nearest part of the level that moves by itself (movers,
    /// path followers, sliding and spinning cutters, gates, planks, bumpers, wind zones).</summary>
    private static Func<Vector3, float> MovingParts(GameHarness harness)
    {
        var scene = SceneManager.ActiveScene!;
        var course = CourseGeometry.Of(scene);
        var movingRoots = new HashSet<SceneObject>();
        var winds = new List<Game.Props.WindZone>();
        foreach (var o in scene.AllObjects())
        {
            if (o.GetComponent<Game.Props.objrct_move>() != null || o.GetComponent<Game.Props.cuttur_roter>() != null ||
                o.GetComponent<Game.Props.SlidingGate>() != null || o.GetComponent<Game.Props.FallPlank>() != null ||
                o.GetComponent<Game.Props.Bumper>() != null || o.GetComponent<Game.Props.CutterTrack>() != null)
            {
                movingRoots.Add(o);
            }
            if (o.GetComponent<Game.Props.PathFollower>() is { Player: { } player })
            {
                movingRoots.Add(player);
            }
            if (o.GetComponent<Game.Props.WindZone>() is { } wind)
            {
                winds.Add(wind);
            }
        }
        var boxes = Enumerable.Range(0, course.Count).Where(i =>
        {
            for (var a = course.Owner(i); a != null; a = a.Parent)
            {
                if (movingRoots.Contains(a))
                {
                    return true;
                }
            }
            return false;
        }).ToArray();
        return point =>
        {
            course.Refresh();
            float best = float.MaxValue;
            foreach (int i in boxes)
            {
                best = MathF.Min(best, course.Distance(i, point));
            }
            foreach (var w in winds)
            {
                best = MathF.Min(best, MathF.Max(0f, Vector3.Distance(point, w.Transform.Position) - w.Reach - w.Width));
            }
            return best;
        };
    }

    /// <summary>The directions (of left, right, forward, backward) in which holding the one button
    /// from the start, through every life, reaches the boat.</summary>
    public static List<string> OneButtonWins(int scene, string? fixture = null)
    {
        var wins = new List<string>();
        foreach (var direction in new[] { "left", "right", "forward", "backward" })
        {
            using var level = new Tests.Level.LevelFixture(scene: scene, beforeLoad: h =>
            {
                if (fixture != null)
                {
                    Tests.Level.FixtureLevel.Install(h, fixture);
                }
            });
            var scenes = level.Harness.Runtime.Scenes;
            float limit = RoutePlan.From(scenes.ParseScene(scenes.BuildList.ByNumber(scene)!))?.TimeLimit ?? RoutePlan.DefaultTimeLimit;
            level.Step();
            var gm = level.Manager;
            switch (direction)
            {
                case "left":
                    gm.leftDown();
                    break;
                case "right":
                    gm.rightDown();
                    break;
                case "forward":
                    gm.forwardDown();
                    break;
                default:
                    gm.backwardDown();
                    break;
            }
            // Held against a wall the ball stops for good: a run that has not moved for two
            // seconds while in play is over. And a life that began with a respawn, met no checkpoint
            // and came nowhere near anything that moves is played again exactly by the next one (the
            // physics is deterministic and the button stays held), so the run is over then too.
            var ball = level.Body.Owner.Transform;
            var still = ball.Position;
            int stillSteps = 0;
            var moving = MovingParts(level.Harness);
            int lives = GameManager.lifeInt;
            int respawnedLives = 0;
            var lifeStart = Game.Ball.BallManager.lastPos;
            float nearest = float.MaxValue;
            bool repeats = false;
            level.Harness.Host.StepUntil(() =>
            {
                if (Vector3.Distance(ball.Position, still) > 0.05f || !gm.canFollow)
                {
                    still = ball.Position;
                    stillSteps = 0;
                }
                else
                {
                    stillSteps++;
                }
                if (gm.canFollow)
                {
                    nearest = MathF.Min(nearest, moving(ball.Position));
                }
                if (GameManager.lifeInt < lives)
                {
                    lives = GameManager.lifeInt;
                    repeats = respawnedLives > 0 && nearest > 1.5f && Vector3.Distance(Game.Ball.BallManager.lastPos, lifeStart) < 1e-3f;
                    respawnedLives++;
                    lifeStart = Game.Ball.BallManager.lastPos;
                    nearest = float.MaxValue;
                }
                return Game.Ball.BallManager.iscomplate || GameManager.lifeInt <= 0 || stillSteps > 120 || repeats;
            }, (int)(60 * limit));
            if (Game.Ball.BallManager.iscomplate)
            {
                wins.Add(direction);
            }
        }
        return wins;
    }
}
