using System.Globalization;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;

namespace HarborRoll.Game.Replay;

/// <summary>
/// The command line's <c>--replay FILE</c>: reads the file (a damaged, foreign or out-of-date one is
/// refused in one line), plays it in its level and reports. Without a window it prints the time and
/// gems the playing gave next to the recorded ones and succeeds only when they and the ball's final
/// position match, so a set of replays serves as a regression check.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Exit code of a replay that played as recorded.</summary>
    public const int Matched = 0;

    /// <summary>Exit code of a replay that played differently, or did not end.</summary>
    public const int Differed = 1;

    /// <summary>Exit code of a file that was refused.</summary>
    public const int Refused = 2;

    /// <summary>Reads and checks a replay file; null after writing why to <paramref name="error"/>.</summary>
    public static RunTrack? Open(string path, TextWriter error)
    {
        var track = ReplayStore.ReadFile(path, out string problem);
        if (track == null)
        {
            error.WriteLine($"The replay {path} is refused: {problem}.");
        }
        return track;
    }

    /// <summary>Refuses (one line) a replay of a level the build does not have or that changed since.</summary>
    public static bool FitsLevel(RunTrack track, string path, TextWriter error)
    {
        if (track.Level < 1 || track.Level > State.GameLevels.Count)
        {
            error.WriteLine($"The replay {path} is refused: it is a run of level {track.Level}, which this game does not have.");
            return false;
        }
        if (LevelContentHash.OfScene(track.Level + 1) != track.ContentHash)
        {
            error.WriteLine($"The replay {path} is refused: it was recorded on another version of level {track.Level}.");
            return false;
        }
        return true;
    }

    /// <summary>Plays the file without a window; returns the exit code.</summary>
    public static int RunHeadless(HostOptions options, string path, TextWriter output, TextWriter error)
    {
        var track = Open(path, error);
        if (track == null)
        {
            return Refused;
        }
        using var host = new HeadlessHost(options);
        GameSetup.Install(host.Runtime);
        if (!FitsLevel(track, path, error))
        {
            return Refused;
        }
        ReplayPlayer? ended = null;
        try
        {
            ReplayPlayer.Pending = track;
            host.Start(track.Level + 1);
            int maxFrames = (int)Math.Ceiling((track.Steps + 120) * Engine.Physics.PhysicsWorld.StepSeconds / host.FrameTime) + 60;
            host.StepUntil(() => (ended = ReplayPlayer.Current is { Finished: true } p ? p : null) != null, maxFrames);
        }
        finally
        {
            ReplayPlayer.Pending = null;
        }
        string recorded = Figures(track.Seconds, track.Gems, track.GemsInLevel);
        if (ended == null)
        {
            output.WriteLine($"Replay of level {track.Level}: did not reach the boat (recorded {recorded}).");
            return Differed;
        }
        string played = Figures(Math.Max(ended.ClockSteps, 1) * (double)Engine.Physics.PhysicsWorld.StepSeconds, ended.Gems, track.GemsInLevel);
        bool same = ended.Matches && ended.SamePosition;
        output.WriteLine($"Replay of level {track.Level}: {played}; recorded {recorded}; " +
                         (same ? "it played as recorded." : ended.Matches
                             ? $"the ball ended at {Show(ended.FinalPosition)}, recorded {Show(track.FinalPosition)}."
                             : "it did not play as recorded."));
        return same ? Matched : Differed;
    }

    private static string Figures(double seconds, int gems, int of) =>
        string.Create(CultureInfo.InvariantCulture, $"{Level.LevelClock.FormatFinish(seconds)}, {gems}/{of} gems");

    private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})");
}
