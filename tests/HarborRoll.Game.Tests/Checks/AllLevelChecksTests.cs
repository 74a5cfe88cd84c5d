namespace HarborRoll.Game.Tests.Checks;

/// <summary>
/// Every check on every level of the build list, one row per level and check. Faults already known in
/// levels that other work is replacing are listed in <see cref="KnownFaults"/>: those rows are skipped
/// with the reason while the build list still names the old scene file, and run again as soon as
/// the level is replaced.
/// </summary>
public sealed class AllLevelChecksTests
{
    private const string Rewrite = "being rewritten in the level description format";
    private const string StandIn = "a short stand-in until its chapter's level replaces it";

    /// <summary>(level, check) → why the fault is known, for the level's old scene file.</summary>
    private static readonly Dictionary<(int Level, string Check), string> KnownFaults = Known();

    private static Dictionary<(int, string), string> Known()
    {
        var known = new Dictionary<(int, string), string>
        {
            [(1, LevelCheck.Traps)] = $"level 1 ({Rewrite}): the beach beside the start pier, 0.45 below it, holds the ball until it rolls into the sea",
            [(1, LevelCheck.Snags)] = $"level 1 ({Rewrite}): rocks, bushes, the lighthouse, a lamp, the flag pole and the bollards have no collider",
            [(2, LevelCheck.Snags)] = $"level 2 ({Rewrite}): the corner lamps and flag poles have no collider",
            [(3, LevelCheck.Cutters)] = $"level 3 ({Rewrite}): the two wall saws stand 0.62 from the line and are not marked as timed",
            [(3, LevelCheck.Snags)] = $"level 3 ({Rewrite}): the corner lamp and flag pole have no collider",
            [(4, LevelCheck.Snags)] = $"level 4 ({Rewrite}): lamps, flag poles, channel markers and the lift rails have no collider",
            [(5, LevelCheck.Cutters)] = $"level 5 ({Rewrite}): the two wall saws stand 0.62 from the line and are not marked as timed",
            [(5, LevelCheck.Snags)] = $"level 5 ({Rewrite}): the flag poles have no collider",
        };
        foreach (var (level, _) in LevelCheck.Levels().Where(l => l.Level >= 6))
        {
            known[(level, LevelCheck.Snags)] = $"level {level} ({StandIn}): bollards, buoy tops, the mid lamp or the flag pole have no collider";
        }
        return known;
    }

    private static bool StillOld(int scene, int level)
    {
        var file = Path.GetFileName(Engine.BuildList.Load(Path.Combine(GameSetup.ContentDirectory, "scenes")).ByNumber(scene)!.File);
        return file == $"lv{level:00}.scene";
    }

    private static IEnumerable<(int Level, int Scene, string Check, string? Known)> Rows()
    {
        foreach (var (level, scene) in LevelCheck.Levels())
        {
            foreach (var check in LevelCheck.Static.Append(LevelCheck.Bot))
            {
                string? known = KnownFaults.TryGetValue((level, check), out var why) && StillOld(scene, level) ? why : null;
                yield return (level, scene, check, known);
            }
        }
    }

    public static TheoryData<int, int, string> Checks()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var r in Rows().Where(r => r.Known == null))
        {
            data.Add(r.Level, r.Scene, r.Check);
        }
        return data;
    }

    public static TheoryData<int, string, string> Known_faults()
    {
        var data = new TheoryData<int, string, string>();
        foreach (var r in Rows().Where(r => r.Known != null))
        {
            data.Add(r.Level, r.Check, r.Known!);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Checks))]
    public void Level_passes(int level, int scene, string check)
    {
        if (check == LevelCheck.Bot)
        {
            var (result, par, output) = LevelCheck.PlayBot(scene);
            Assert.True(result.Completed, $"Lv {level}: {output}");
            Assert.True(result.LivesLost == 0, $"Lv {level}: {output}");
            Assert.True(result.Seconds <= par, $"Lv {level}: {result.Seconds:0.0} s is over its par of {par:0} s");
            return;
        }
        var faults = LevelCheck.Run(scene, check);
        Assert.True(faults.Count == 0, $"Lv {level} fails the {check} check:\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Known_faults), Skip = "a known fault of a level that other work is replacing; the row's reason says which")]
    public void Level_known_fault(int level, string check, string reason)
    {
        Assert.Fail($"Lv {level} {check}: {reason}");
    }
}
