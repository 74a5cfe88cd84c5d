namespace HarborRoll.Game.Tests.Checks;

/// <summary>
/// Every check on every level of the build list, one row per level and check. Faults known in levels
/// that were still old scene files are listed in <see cref="KnownFaults"/>: such a row is left out of
/// the checks while the build list names the old scene file, and runs as soon as the level is
/// replaced. Every level is now written in the level description format, so no known fault may
/// remain: <see cref="NoLevelKeepsAKnownFault"/> names any that does.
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
        known[(4, LevelCheck.OneButton)] = $"level 4 ({Rewrite}): the rafts always bridge the channel, so holding forward wins";
        foreach (var (level, _) in LevelCheck.Levels().Where(l => l.Level >= 6))
        {
            known[(level, LevelCheck.Snags)] = $"level {level} ({StandIn}): bollards, buoy tops, the mid lamp or the flag pole have no collider";
            known[(level, LevelCheck.OneButton)] = $"level {level} ({StandIn}): a straight run, won by holding forward";
        }
        // Stand-ins that share their course with another stand-in.
        foreach (int level in new[] { 7, 8, 10, 11, 13, 14, 16, 17, 19, 20, 22, 23, 26, 28, 29, 31, 32, 34, 35, 37, 38, 40, 41 })
        {
            known[(level, LevelCheck.Unique)] = $"level {level} ({StandIn}): the same straight course as another stand-in";
        }
        return known;
    }

    /// <summary>(level, check) → why a rewritten level keeps a fault of its old layout: levels 1 to 5
    /// reproduce their old gameplay objects, and these faults go with them until the levels are
    /// redesigned.</summary>
    private static readonly Dictionary<(int Level, string Check), string> KeptFaults = new();

    private static bool StillOld(int scene, int level)
    {
        var file = Path.GetFileName(Engine.BuildList.Load(Path.Combine(GameSetup.ContentDirectory, "scenes")).ByNumber(scene)!.File);
        return file == $"lv{level:00}.scene";
    }

    private static IEnumerable<(int Level, int Scene, string Check, string? Known)> Rows()
    {
        var routes = LevelCheck.Routes();
        foreach (var (level, scene) in LevelCheck.Levels())
        {
            // Every level, the first ones too: level 1 once ended by holding right across the beach
            // of the start's island, which ran up beside the dock.
            var checks = LevelCheck.Static.Append(LevelCheck.Bot).Append(LevelCheck.Unique).Append(LevelCheck.OneButton).ToList();
            if (routes[scene]?.Points.Any(p => p.Hazard != null) == true)
            {
                checks.Add(LevelCheck.Timing);
            }
            foreach (var check in checks)
            {
                string? known = KnownFaults.TryGetValue((level, check), out var why) && StillOld(scene, level) ? why
                    : KeptFaults.TryGetValue((level, check), out var kept) ? kept : null;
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

    [Theory]
    [MemberData(nameof(Checks))]
    public void LevelPasses(int level, int scene, string check)
    {
        if (check == LevelCheck.Bot)
        {
            var (result, par, output) = LevelCheck.PlayBot(scene);
            Assert.True(result.Completed, $"Lv {level}: {output}");
            Assert.True(result.LivesLost == 0, $"Lv {level}: {output}");
            Assert.True(result.Seconds <= par, $"Lv {level}: {result.Seconds:0.0} s is over its par of {par:0} s");
            return;
        }
        if (check == LevelCheck.OneButton)
        {
            var wins = LevelCheck.OneButtonWins(scene);
            Assert.True(wins.Count == 0, $"Lv {level} is won by holding one button: {string.Join(", ", wins)}");
            return;
        }
        if (check == LevelCheck.Unique)
        {
            string mine = LevelCheck.Signature(scene);
            var same = LevelCheck.Levels().Where(l => l.Scene != scene && LevelCheck.Signature(l.Scene) == mine).Select(l => l.Level).ToList();
            Assert.True(same.Count == 0, $"Lv {level} has the same course as level {string.Join(", ", same)}: {mine}");
            return;
        }
        if (check == LevelCheck.Timing)
        {
            var (result, _, output) = LevelCheck.PlayBot(scene, ignoreHazards: true);
            Assert.False(result.Clean, $"Lv {level} marks a timing hazard, but the bot finishes it cleanly without waiting for it: {output}");
            return;
        }
        var faults = LevelCheck.Run(scene, check);
        Assert.True(faults.Count == 0, $"Lv {level} fails the {check} check:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void NoLevelKeepsAKnownFault()
    {
        var known = Rows().Where(r => r.Known != null).Select(r => $"Lv {r.Level} {r.Check}: {r.Known}").ToList();
        Assert.True(known.Count == 0, "levels left out of their checks by a known fault:\n" + string.Join("\n", known));
    }
}
