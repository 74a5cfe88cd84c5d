namespace HarborRoll.Bench;

/// <summary>
/// The frames of one level in a windowed run of the route bot, split off the run's presented frames
/// by the moments the bot finished each level: a frame belongs to the level in whose span it was
/// presented, and lasted from the frame before it. The first frames of a level, where the scene was
/// changed and its objects first drawn, are kept apart from its play.
/// </summary>
public sealed record LevelFrames(int Level, IReadOnlyList<double> PlayMs, IReadOnlyList<double> ChangeMs)
{
    /// <summary>Frames at the start of a level counted as its scene change (the frame that loads it and
    /// the ones that first draw its objects).</summary>
    public const int DefaultChangeFrames = 3;

    /// <summary>Splits presented frames (<paramref name="stamps"/>, ascending <see cref="System.Diagnostics.Stopwatch"/>
    /// timestamps) into levels. Each span is a level's number and the moments it began and ended; a
    /// frame presented after <c>Start</c> and up to <c>End</c> belongs to it.</summary>
    public static List<LevelFrames> Split(IReadOnlyList<long> stamps, IReadOnlyList<(int Level, long Start, long End)> spans, long ticksPerSecond, int changeFrames = DefaultChangeFrames)
    {
        var result = new List<LevelFrames>(spans.Count);
        int i = 1;
        foreach (var (level, start, end) in spans)
        {
            while (i < stamps.Count && stamps[i] <= start)
            {
                i++;
            }
            var play = new List<double>();
            var change = new List<double>();
            for (; i < stamps.Count && stamps[i] <= end; i++)
            {
                double ms = (stamps[i] - stamps[i - 1]) * 1000.0 / ticksPerSecond;
                (change.Count < changeFrames ? change : play).Add(ms);
            }
            result.Add(new LevelFrames(level, play, change));
        }
        return result;
    }

    /// <summary>Splits a whole run that opened straight into its first level: the frames of the first
    /// <paramref name="startupTicks"/> after the first frame are the start-up; then each level runs to
    /// the moment its bot line came (<paramref name="levelEnds"/>, in the order played). The first level
    /// has no change frames: its scene was made before the start-up's frames.</summary>
    public static (List<LevelFrames> Levels, List<double> StartupMs) SplitRun(IReadOnlyList<long> stamps, IReadOnlyList<(int Level, long End)> levelEnds, long startupTicks, long ticksPerSecond)
    {
        long played = Math.Min(stamps[0] + startupTicks, levelEnds[0].End);
        var startup = Split(stamps, [(levelEnds[0].Level, stamps[0], played)], ticksPerSecond, changeFrames: 0)[0].PlayMs.ToList();
        var spans = new List<(int Level, long Start, long End)>(levelEnds.Count);
        for (int i = 0; i < levelEnds.Count; i++)
        {
            spans.Add((levelEnds[i].Level, i == 0 ? played : levelEnds[i - 1].End, levelEnds[i].End));
        }
        var levels = Split(stamps, spans, ticksPerSecond);
        levels[0] = levels[0] with { PlayMs = levels[0].ChangeMs.Concat(levels[0].PlayMs).ToList(), ChangeMs = [] };
        return (levels, startup);
    }
}
