namespace HarborRoll.Bench;

/// <summary>Everything one peer run measured, for <see cref="PeerReport"/>; a part the run left out
/// (or that failed) is null.</summary>
public sealed class PeerFigures
{
    /// <summary>Each game's launches, at the home screen and in level 1.</summary>
    public Dictionary<(bool Ours, bool Play), List<PeerLaunchResult>> Launches { get; } = new();

    /// <summary>Our start-up phases in every home-screen launch: the phase and when it ended (ms since launch).</summary>
    public List<(string Phase, double Ms)> Phases { get; } = new();

    /// <summary>How many levels the game has.</summary>
    public int LevelCount { get; set; }

    /// <summary>Each round of the window's level run (a round that failed is left out).</summary>
    public List<LevelFrameRun> LevelRounds { get; } = new();

    /// <summary>The window's level run, its first round (its memory readings and threads), or null when none ran.</summary>
    public LevelFrameRun? Levels
    {
        get => LevelRounds.Count > 0 ? LevelRounds[0] : null;
        set
        {
            LevelRounds.Clear();
            if (value != null)
            {
                LevelRounds.Add(value);
            }
        }
    }

    public HeadlessLevelRun? Headless { get; set; }

    public ResultLine? Physics { get; set; }

    public ResultLine? Game { get; set; }

    public ResultLine? GameWindow { get; set; }

    public void Add(bool ours, bool play, PeerLaunchResult result)
    {
        if (!Launches.TryGetValue((ours, play), out var list))
        {
            Launches[(ours, play)] = list = new List<PeerLaunchResult>();
        }
        list.Add(result);
    }

    /// <summary>One game's launches of one kind (empty when there were none).</summary>
    public List<PeerLaunchResult> Of(bool ours, bool play) => Launches.TryGetValue((ours, play), out var list) ? list : new();
}
