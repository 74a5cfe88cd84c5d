using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>The peer bench's command line: <c>[ROUNDS] [--cores LIST] [--displays A,B] [--seconds S]
/// [--ours PROGRAM] [--levels LIST|none] [--level-rounds N] [--no-keep]</c>.</summary>
public sealed class PeerOptions
{
    public const string Usage = "usage: HarborRoll.Bench peer [ROUNDS] [--cores LIST] [--displays A,B] [--seconds S] [--ours PROGRAM] [--levels LIST|none] [--level-rounds N] [--no-keep]";

    /// <summary>Launches of each game in the menu and in play.</summary>
    public int Rounds { get; private set; } = 5;

    public string? Cores { get; private set; }

    public int[]? Displays { get; private set; }

    /// <summary>Seconds each frame count lasts.</summary>
    public double Seconds { get; private set; } = 5;

    public string? Ours { get; private set; }

    /// <summary>The levels the windowed frame-time run plays as given ("1,7,14", "1-42", "all", the
    /// game's own level syntax), "none" to leave the run out, or null for the default sample.</summary>
    public string? Levels { get; private set; }

    /// <summary>Runs of the window's level run, each a fresh launch with a fresh profile.</summary>
    public int LevelRounds { get; private set; } = 2;

    /// <summary>False leaves out the headless run over every level and the other bench modes.</summary>
    public bool Keep { get; private set; } = true;

    public static PeerOptions? Parse(IReadOnlyList<string> arguments)
    {
        var options = new PeerOptions();
        for (int i = 0; i < arguments.Count; i++)
        {
            string a = arguments[i];
            bool hasValue = i + 1 < arguments.Count;
            if (a == "--cores" && hasValue)
            {
                options.Cores = arguments[++i];
            }
            else if (a == "--displays" && hasValue)
            {
                var parts = arguments[++i].Split(',');
                if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int d0) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int d1) || d0 == d1)
                {
                    return null;
                }
                options.Displays = [d0, d1];
            }
            else if (a == "--ours" && hasValue)
            {
                options.Ours = Path.GetFullPath(arguments[++i]);
            }
            else if (a == "--seconds" && hasValue)
            {
                if (!double.TryParse(arguments[++i], CultureInfo.InvariantCulture, out double seconds) || seconds <= 0)
                {
                    return null;
                }
                options.Seconds = seconds;
            }
            else if (a == "--levels" && hasValue)
            {
                options.Levels = arguments[++i];
            }
            else if (a == "--level-rounds" && hasValue)
            {
                if (!int.TryParse(arguments[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int levelRounds) || levelRounds < 1)
                {
                    return null;
                }
                options.LevelRounds = levelRounds;
            }
            else if (a == "--no-keep")
            {
                options.Keep = false;
            }
            else if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) && rounds >= 1)
            {
                options.Rounds = rounds;
            }
            else
            {
                return null;
            }
        }
        return options;
    }
}
