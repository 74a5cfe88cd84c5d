namespace HarborRoll.Bench;

/// <summary>
/// One level's frames as judged over the rounds of the window's level run. Load from elsewhere on the
/// machine only ever makes frames longer, and it comes in bursts that fall on one round and not the
/// other: each figure (median, p99, the longest, frames over) is the least any round measured, which
/// is what holds from run to run; every round's figures are kept beside it as the spread. The frames
/// kept are those of the round whose median was the shortest. Its traced frames are those of the judged round, or of
/// a round that kept the game's frame trace when that one did not.
/// </summary>
public sealed record JudgedLevel(int Level, LevelFrames Frames, int Round, IReadOnlyList<FrameSummary> Rounds, IReadOnlyList<TracedFrame> Traced)
{
    /// <summary>Each figure the least of the rounds' (the frame count that of the kept round).</summary>
    public FrameSummary Summary => new(FrameSummary.Of(Frames.PlayMs).Count, Rounds.Min(r => r.MedianMs), Rounds.Min(r => r.P99Ms), Rounds.Min(r => r.MaxMs), Rounds.Min(r => r.Over));

    /// <summary>Every level of the first round, judged over the rounds that played it too.</summary>
    public static List<JudgedLevel> Of(IReadOnlyList<LevelFrameRun> rounds)
    {
        var judged = new List<JudgedLevel>();
        if (rounds.Count == 0)
        {
            return judged;
        }
        for (int i = 0; i < rounds[0].Levels.Count; i++)
        {
            int level = rounds[0].Levels[i].Level;
            var played = rounds.Select((run, r) => (Run: run, Round: r))
                .Where(p => i < p.Run.Levels.Count && p.Run.Levels[i].Level == level)
                .ToList();
            var summaries = played.Select(p => FrameSummary.Of(p.Run.Levels[i].PlayMs)).ToList();
            int best = 0;
            for (int r = 1; r < played.Count; r++)
            {
                if (summaries[r].MedianMs < summaries[best].MedianMs)
                {
                    best = r;
                }
            }
            var run = played[best].Run;
            // The judged round's own trace when it kept one, else that of another round.
            var traced = run.Traced.GetValueOrDefault(level) ?? played.Select(p => p.Run.Traced.GetValueOrDefault(level)).FirstOrDefault(t => t != null) ?? [];
            judged.Add(new JudgedLevel(level, run.Levels[i], played[best].Round, summaries, traced));
        }
        return judged;
    }
}
