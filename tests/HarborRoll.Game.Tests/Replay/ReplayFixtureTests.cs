using HarborRoll.Engine;
using HarborRoll.Game.Replay;

namespace HarborRoll.Game.Tests.Replay;

/// <summary>
/// Kept best runs as regression fixtures: copies of four levels as they were when the runs were
/// recorded (a drifting raft, wind and saws; a path follower and a shuttle raft; saws on tracks; wind
/// and rafts) and the route bot's run of each, which must still play to the same time, gems and final
/// ball position. When game code changes on purpose how a run plays, record them again:
/// <c>HARBORROLL_RECORD_REPLAY_FIXTURES=1 dotnet test --filter ReplayFixtureTests</c> writes the runs
/// into tests/HarborRoll.Game.Tests/Fixtures/replays (the level copies stay as they are).
/// </summary>
public sealed class ReplayFixtureTests
{
    private const string RecordVariable = "HARBORROLL_RECORD_REPLAY_FIXTURES";

    public static TheoryData<int> Levels => new() { 5, 7, 12, 25 };

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Fixtures", "replays");

    /// <summary>The level copy, put beside the game's levels (it includes the shared level frame by a
    /// path relative to that folder).</summary>
    private static string LevelFile(int level)
    {
        string target = Path.Combine(GameSetup.ContentDirectory, "levels", $"replay-fixture-lv{level:00}.level");
        File.Copy(Path.Combine(Folder, $"lv{level:00}.level"), target, overwrite: true);
        return target;
    }

    /// <summary>Puts the level copy in place of the level in the build list.</summary>
    private static Action<GameHarness> Install(int level) => h =>
    {
        var scenes = h.Runtime.Scenes;
        scenes.BuildList = new BuildList(scenes.BuildList.Entries
            .Select(e => e.Number == level + 1 ? e with { File = LevelFile(level) } : e)
            .ToList());
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_kept_best_run_still_plays_as_recorded(int level)
    {
        try
        {
            PlaysAsRecorded(level);
        }
        finally
        {
            File.Delete(Path.Combine(GameSetup.ContentDirectory, "levels", $"replay-fixture-lv{level:00}.level"));
        }
    }

    private static void PlaysAsRecorded(int level)
    {
        string file = Path.Combine(Folder, ReplayStore.FileNameFor(level));
        if (Environment.GetEnvironmentVariable(RecordVariable) == "1")
        {
            byte[] bytes = ReplayFile.Write(ReplayRuns.Record(level, beforeLoad: Install(level)));
            File.WriteAllBytes(file, bytes);
            File.WriteAllBytes(Path.Combine(SourceFolder(), ReplayStore.FileNameFor(level)), bytes);
        }
        var run = ReplayFile.TryRead(File.ReadAllBytes(file), out string problem);
        Assert.True(run != null, problem);

        foreach (int fps in new[] { 60, 144 })
        {
            var played = ReplayRuns.Play(run, fps, Install(level));
            Assert.True(played.Matches && played.SamePosition,
                $"level {level} at {fps} frames a second: {played.ClockSteps} steps, {played.Gems} gems, ball at {played.FinalPosition}; " +
                $"recorded {run.ClockSteps}, {run.Gems}, {run.FinalPosition}. If the change is meant, record the fixtures again with {RecordVariable}=1.");
        }
    }

    private static string SourceFolder()
    {
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "tests", "HarborRoll.Game.Tests", "Fixtures", "replays");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("tests/HarborRoll.Game.Tests/Fixtures/replays is not above the test run's folder.");
    }
}
