using System.Diagnostics;
using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.UI;
using HarborRoll.Game;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;
using HarborRoll.Game.LevelSelect;

namespace HarborRoll.Bench;

/// <summary>
/// The real game in the headless host (fixed 1/60 s frames, the game's content, a real preference
/// file in a temporary data folder, written in the background as the desktop host does). It starts as
/// the game does, at the home screen, goes to the level-select screen and presses level 1's button;
/// the route bot then plays level 1 through the level manager's direction buttons, first cold (the
/// process's first level: every path is compiled and every file read for the first time), then
/// several warm rounds, each ended by the complete pop-up's retry. After the rounds
/// the other ways out of a level are taken: next (level 2), home (the level-select screen), the
/// level-select screen's back (the home screen), play (level select again), the button of the highest
/// open level (level 2), home again and the button of an older level (level 1). Between two changes the
/// bench stays a second of frames in the scene and gives worker threads a quarter of a second of wall
/// time, as a player's stay would (headless frames run far faster than real ones). A level button is
/// clicked as a player clicks it: pressed, held a tenth of a second, released; the change is timed
/// from the release's frame.
///
/// The balance starts at 1,000 gems, so the gem labels show numbers the runtime has no cached text for.
///
/// Every frame is timed on its own and the main thread's allocated bytes are read around it. A frame
/// counts as steady play when the ball rolls (faster than 0.5 units/s, in play, the level not won)
/// and nothing happens in it or the two frames before it: no gem, no scene change, no life lost, no
/// contact of the ball beginning or ending and no trigger entered (frames with such events are
/// reported on their own).
/// Result: "game: steady_alloc_bytes_per_frame=N median_frame_us=N gem_frame_us=N scene_change_ms=N"
/// (warm rounds: bytes over all steady frames divided by their number, rounded up; the median steady
/// frame; the median frame in which a gem was picked up; of the warm scene changes, the median of the
/// slowest kind, each change counted by its longest frame),
/// then a breakdown on standard error. Option: the number of warm rounds (default 4).
/// </summary>
public sealed class GameBench : IBenchMode
{
    private const int DefaultWarmRounds = 4;
    private const int LevelOneScene = 2;
    private const int LevelSelectScene = 1;
    private const int HomeScene = 0;
    private const int StartGems = 1000;

    /// <summary>Frames a round may take before the bot counts as stuck (90 s of play).</summary>
    private const int RoundFrameLimit = 60 * 90;

    /// <summary>Frames timed after each scene change (the new scene's start hooks and first step run in
    /// the frame after the change).</summary>
    private const int FramesAfterChange = 3;

    private const int WarmChangePasses = 3;

    private const int DwellFrames = 60;
    private const int DwellWallMilliseconds = 250;

    private const int ClickHoldFrames = 6;
    private const int ClickHoldMilliseconds = 100;

    public string Name => "game";

    public string Description => "the real game headless: level 1 played by the route bot; steady-play allocation, gem pick-up and scene-change frames";

    public int Run(IReadOnlyList<string> arguments)
    {
        int rounds = DefaultWarmRounds;
        if (arguments.Count > 0 && (!int.TryParse(arguments[0], NumberStyles.None, CultureInfo.InvariantCulture, out rounds) || rounds < 1))
        {
            Console.Error.WriteLine("usage: HarborRoll.Bench game [WARM_ROUNDS]");
            return 2;
        }
        Log.ToStandardError = false;
        string data = Path.Combine(Path.GetTempPath(), "harborroll-bench-game-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using var session = new Session(data);
            return Measure(session, rounds);
        }
        finally
        {
            Log.ToStandardError = true;
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int Measure(Session session, int rounds)
    {
        var report = Console.Error;

        // As the game starts: the home screen, then play and the first level's button, all cold; then
        // the process's first round of level 1.
        long loadStart = Stopwatch.GetTimestamp();
        session.Host.Start(HomeScene);
        double coldLoadMs = Ms(Stopwatch.GetTimestamp() - loadStart);
        var changes = new List<ChangeSample>();
        session.Dwell();
        changes.Add(session.Change("play, home -> level select (cold)", _ => SceneManager.LoadScene(LevelSelectScene), LevelSelectScene));
        session.Dwell();
        changes.Add(session.ClickLevel("level button, level select -> Lv 1 (cold)", 1, LevelOneScene));
        var cold = session.PlayRound();
        if (!cold.Completed)
        {
            report.WriteLine($"game: the bot did not finish level 1 ({session.Bot?.Result?.Failure ?? "no result"}).");
            return 1;
        }
        changes.Add(session.Change("retry (cold)", gm => gm.retry(), LevelOneScene));

        var warm = new List<RoundSample>();
        for (int r = 0; r < rounds; r++)
        {
            var round = session.PlayRound();
            if (!round.Completed)
            {
                report.WriteLine($"game: warm round {r + 1} did not finish ({session.Bot?.Result?.Failure ?? "no result"}).");
                return 1;
            }
            warm.Add(round);
            changes.Add(session.Change("retry", gm => gm.retry(), LevelOneScene));
        }

        // The other ways out of a level: the first visit to each scene, then warm passes.
        for (int pass = 0; pass <= WarmChangePasses; pass++)
        {
            string suffix = pass == 0 ? " (first)" : "";
            session.Dwell();
            changes.Add(session.Change("next, Lv 1 -> Lv 2" + suffix, gm => gm.next(), LevelOneScene + 1));
            session.Dwell();
            changes.Add(session.Change("home, Lv 2 -> level select" + suffix, gm => gm.home(), LevelSelectScene));
            session.Dwell();
            changes.Add(session.Change("back, level select -> home" + suffix, _ => SceneManager.LoadScene(HomeScene), HomeScene));
            session.Dwell();
            changes.Add(session.Change("play, home -> level select" + suffix, _ => SceneManager.LoadScene(LevelSelectScene), LevelSelectScene));
            session.Dwell();
            changes.Add(session.ClickLevel("level button, level select -> Lv 2 (highest open)" + suffix, 2, LevelOneScene + 1));
            session.Dwell();
            changes.Add(session.Change("home, Lv 2 -> level select" + suffix, gm => gm.home(), LevelSelectScene));
            session.Dwell();
            changes.Add(session.ClickLevel("level button, level select -> Lv 1 (an older level)" + suffix, 1, LevelOneScene));
        }

        // Warm figures.
        var steady = warm.SelectMany(r => r.Frames).Where(f => f.Steady).ToList();
        var gems = warm.SelectMany(r => r.Frames).Where(f => f.GemPicked).ToList();
        if (steady.Count == 0 || gems.Count == 0)
        {
            report.WriteLine("game: no steady frames or no gem pick-ups were seen; the figures would mean nothing.");
            return 1;
        }
        long steadyBytes = steady.Sum(f => f.Bytes);
        long allocatingFrames = steady.Count(f => f.Bytes > 0);
        long steadyAllocPerFrame = (steadyBytes + steady.Count - 1) / steady.Count;
        double medianUs = Us(Median(steady.Select(f => f.Ticks)));
        double gemUs = Us(Median(gems.Select(f => f.Ticks)));
        var warmChanges = changes.Where(c => !c.Label.EndsWith(" (first)", StringComparison.Ordinal) && !c.Label.EndsWith(" (cold)", StringComparison.Ordinal)).ToList();
        // The typical cost of the slowest kind of change: the largest per-kind median.
        double changeMs = warmChanges.GroupBy(c => c.Label).Max(g => MedianOf(g.Select(c => c.WorstMs)));

        report.WriteLine(Invariant($"game: cold start: the home screen loaded in {coldLoadMs:0.0} ms (its clips are made then); cold round of {cold.Frames.Count} frames, median {Us(Median(cold.Frames.Select(f => f.Ticks))):0} us, longest {Us(cold.Frames.Max(f => f.Ticks)):0} us"));
        var coldGems = cold.Frames.Where(f => f.GemPicked).ToList();
        if (coldGems.Count > 0)
        {
            report.WriteLine(Invariant($"game: cold gem frames: first {Us(coldGems[0].Ticks):0} us ({coldGems[0].Bytes} B), then median {Us(Median(coldGems.Skip(1).Select(f => f.Ticks).DefaultIfEmpty(0))):0} us, longest {Us(coldGems.Skip(1).Select(f => f.Ticks).DefaultIfEmpty(0).Max()):0} us"));
        }
        report.WriteLine(Invariant($"game: warm rounds: {rounds} x level 1, {warm.Sum(r => r.Frames.Count)} frames, {steady.Count} steady; steady p99 {Us(Percentile(steady.Select(f => f.Ticks), 0.99)):0} us, longest {Us(steady.Max(f => f.Ticks)):0} us"));
        report.WriteLine(Invariant($"game: steady allocation: {steadyBytes} B over {steady.Count} frames; {allocatingFrames} frames allocated, the most {steady.Max(f => f.Bytes)} B"));
        var all = warm.SelectMany(r => r.Frames).ToList();
        var contactFrames = all.Where(f => f.Contacts).ToList();
        report.WriteLine(Invariant($"game: frames with other ball events (contact began or ended, a checkpoint): {contactFrames.Sum(f => f.Bytes)} B over {contactFrames.Count} frames, {contactFrames.Count(f => f.Bytes > 0)} of them allocated"));
        report.WriteLine(Invariant($"game: every warm frame (events included): {all.Sum(f => f.Bytes)} B over {all.Count} frames"));
        var paused = all.Where(f => f.PauseMs > 0).ToList();
        report.WriteLine(Invariant($"game: garbage collection in warm rounds: {paused.Count} frames paused, {paused.Sum(f => f.PauseMs):0.00} ms in all, the longest {paused.Select(f => f.PauseMs).DefaultIfEmpty(0).Max():0.00} ms; {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections of generations 0/1/2 in the whole run"));
        report.WriteLine(Invariant($"game: warm gem frames: {gems.Count}, median {gemUs:0} us, longest {Us(gems.Max(f => f.Ticks)):0} us, median {Median(gems.Select(f => f.Bytes))} B allocated; the frame after: median {Us(Median(gems.Select(f => f.NextTicks))):0} us"));
        foreach (var group in changes.GroupBy(c => c.Label))
        {
            var list = group.ToList();
            var worst = list.OrderByDescending(c => c.WorstMs).First();
            string frames = string.Join(" + ", worst.FrameMs.Select(ms => Invariant($"{ms:0.00}")));
            string times = list.Count == 1 ? "" : Invariant($"; median {MedianOf(list.Select(c => c.WorstMs)):0.00} ms over {list.Count}, the worst shown");
            if (worst.PauseMs > 0)
            {
                times += Invariant($", {worst.PauseMs:0.00} ms of it garbage collection");
            }
            report.WriteLine(Invariant($"game: scene change {group.Key}: {frames} ms (the change frame + the {FramesAfterChange} after){times}"));
        }
        report.WriteLine("game: every scene of the build list that exists is loaded above; home and level select are whatever their scene files hold.");

        Console.WriteLine(Invariant($"game: steady_alloc_bytes_per_frame={steadyAllocPerFrame} median_frame_us={medianUs:0} gem_frame_us={gemUs:0} scene_change_ms={changeMs:0.0}"));
        return 0;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Us(double ticks) => ticks * 1e6 / Stopwatch.Frequency;

    private static long Median(IEnumerable<long> values) => Percentile(values, 0.5);

    private static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    private static long Percentile(IEnumerable<long> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>One timed frame and what happened in it.</summary>
    private sealed class FrameSample
    {
        public long Ticks;
        public long Bytes;
        public bool Steady;
        public bool GemPicked;

        /// <summary>Garbage-collection pause within the frame, milliseconds.</summary>
        public double PauseMs;

        /// <summary>The ball's contacts began or ended, or it entered a trigger other than a gem.</summary>
        public bool Contacts;

        /// <summary>Ticks of the frame after this one.</summary>
        public long NextTicks;
    }

    private sealed record RoundSample(bool Completed, List<FrameSample> Frames);

    /// <summary>A scene change: the frame that asks for it and makes the new scene, then the frames after.</summary>
    private sealed record ChangeSample(string Label, List<double> FrameMs, double PauseMs)
    {
        public double WorstMs => FrameMs.Max();
    }

    /// <summary>The game in a headless host, with the route bot put into every level 1 that loads.</summary>
    private sealed class Session : IDisposable
    {
        private readonly RoutePlan plan;

        public Session(string dataDirectory)
        {
            Host = new HeadlessHost(GameSetup.CreateHostOptions(dataDirectory, offline: true));
            GameSetup.Install(Host.Runtime);
            // The store writes as the desktop game's does: the flush to disk on a worker thread.
            Host.Runtime.Prefs.WriteInBackground = true;
            // A player's balance with four digits: the gem labels show numbers that are not cached strings.
            Prefs.SetInt("gem", StartGems);
            var entry = Host.Runtime.Scenes.BuildList.ByNumber(LevelOneScene) ?? throw new InvalidOperationException("Level 1 is not in the build list.");
            plan = RoutePlan.From(Host.Runtime.Scenes.ParseScene(entry)) ?? throw new InvalidOperationException("Level 1 has no route.");
            Host.Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        }

        public HeadlessHost Host { get; }

        public RouteBot? Bot { get; private set; }

        /// <summary>Physics events the ball received in the last frame.</summary>
        public BallEventCounter? Events { get; private set; }

        private void OnSceneLoaded(Scene scene)
        {
            Bot = null;
            Events = null;
            if (scene.BuildIndex == LevelOneScene)
            {
                Bot = scene.CreateObject("RouteBot").AddComponent<RouteBot>();
                Bot.LevelNumber = 1;
                Bot.Plan = plan;
                Events = SceneManager.FindComponent<BallManager>()?.Owner.AddComponent<BallEventCounter>();
            }
        }

        /// <summary>Garbage-collection pause time within the last <see cref="Frame"/>, in milliseconds.</summary>
        public double LastPauseMs { get; private set; }

        /// <summary>One timed frame: (ticks, main-thread bytes allocated).</summary>
        private (long Ticks, long Bytes) Frame(Action? before = null)
        {
            if (Events != null)
            {
                Events.Count = 0;
            }
            var pause = GC.GetTotalPauseDuration();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            before?.Invoke();
            Host.Runtime.RunFrame(Host.FrameTime);
            long ticks = Stopwatch.GetTimestamp() - start;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            LastPauseMs = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
            return (ticks, bytes);
        }

        /// <summary>A player's stay in a scene before leaving it: a second of frames, and time on the
        /// clock for work the scene started on worker threads (headless frames run far faster than real
        /// ones).</summary>
        public void Dwell()
        {
            for (int i = 0; i < DwellFrames; i++)
            {
                Frame();
            }
            Thread.Sleep(DwellWallMilliseconds);
        }

        /// <summary>Lets the bot play level 1 from its start until the complete pop-up is open.</summary>
        public RoundSample PlayRound()
        {
            var frames = new List<FrameSample>();
            int quiet = 0;
            int gems = Prefs.GetInt("gem", 0);
            int lives = GameManager.lifeInt;
            var scene = SceneManager.ActiveScene;
            for (int i = 0; i < RoundFrameLimit && Bot?.Result == null; i++)
            {
                var (ticks, bytes) = Frame();
                int nowGems = Prefs.GetInt("gem", 0);
                int nowLives = GameManager.lifeInt;
                bool gemPicked = nowGems != gems;
                bool eventful = gemPicked || nowLives != lives || SceneManager.ActiveScene != scene || Events == null || Events.Count > 0;
                gems = nowGems;
                lives = nowLives;
                scene = SceneManager.ActiveScene;
                quiet = eventful ? 0 : quiet + 1;
                var gm = SceneManager.FindComponent<GameManager>();
                var body = gm?.player?.GetComponent<RigidBody>();
                bool rolling = gm != null && gm.canFollow && !BallManager.iscomplate && body != null && body.Velocity.Length() > 0.5f;
                if (frames.Count > 0)
                {
                    frames[^1].NextTicks = ticks;
                }
                bool contacts = Events != null && Events.Count > 0 && !gemPicked;
                frames.Add(new FrameSample { Ticks = ticks, Bytes = bytes, PauseMs = LastPauseMs, GemPicked = gemPicked, Contacts = contacts, Steady = rolling && quiet > 2 });
            }
            return new RoundSample(Bot?.Result?.Completed == true, frames);
        }

        /// <summary>Times a scene change asked for by <paramref name="leave"/> (on the running level
        /// manager when there is one) and the frames after it.</summary>
        public ChangeSample Change(string label, Action<GameManager> leave, int expectedScene)
        {
            var gm = SceneManager.FindComponent<GameManager>();
            var old = SceneManager.ActiveScene;
            var ms = new List<double>();
            var (ticks, _) = Frame(() => leave(gm!));
            double pauseMs = LastPauseMs;
            ms.Add(Ms(ticks));
            for (int i = 0; i < FramesAfterChange; i++)
            {
                ms.Add(Ms(Frame().Ticks));
                pauseMs += LastPauseMs;
            }
            if (SceneManager.ActiveScene == old || SceneManager.ActiveSceneNumber != expectedScene)
            {
                throw new InvalidOperationException($"{label}: scene {SceneManager.ActiveSceneNumber} is running, not scene {expectedScene}.");
            }
            return new ChangeSample(label, ms, pauseMs);
        }

        /// <summary>Clicks a level button of the level-select screen as a player does: the press, a
        /// tenth of a second held (six frames, and the wall time for work the press started on a worker
        /// thread), then the release that loads the level, timed as the change.</summary>
        public ChangeSample ClickLevel(string label, int level, int expectedScene)
        {
            var pick = FindLevelButton(level) ?? throw new InvalidOperationException($"{label}: the level-select screen has no open button for level {level}.");
            var button = pick.Owner.GetComponent<Button>() ?? throw new InvalidOperationException($"{label}: level {level}'s button has no Button.");
            Frame(button.Press);
            for (int i = 0; i < ClickHoldFrames; i++)
            {
                Frame();
                Thread.Sleep(ClickHoldMilliseconds / ClickHoldFrames);
            }
            return Change(label, _ => button.Release(click: true), expectedScene);
        }

        private static LevelPick? FindLevelButton(int level)
        {
            var components = SceneManager.ActiveScene?.ComponentList;
            for (int i = 0; components != null && i < components.Count; i++)
            {
                if (components[i] is LevelPick { IsAvailable: true } pick && pick.LevelNumber == level)
                {
                    return pick;
                }
            }
            return null;
        }

        public void Dispose() => Host.Dispose();
    }
}
