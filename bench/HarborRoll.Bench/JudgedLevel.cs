namespace HarborRoll.Bench;

/// <summary>
/// One level's frames as judged over the rounds of the window's level run: the frames of the round in
/// which the level's median frame was the shortest. Load from elsewhere on the machine only ever makes
/// frames longer, so the quietest round is the one that holds from run to run; the other rounds'
/// figures are kept beside it as the spread. Its traced frames are those of the judged round, or of
/// a round that kept the game's frame trace when that one did not.
/// </summary>
public sealed record JudgedLevel(int Level, LevelFrames Frames, int Round, IReadOnlyList<FrameSummary> Rounds, IReadOnlyList<TracedFrame> Traced)
{
    public FrameSummary Summary => FrameSummary.Of(Frames.PlayMs);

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
