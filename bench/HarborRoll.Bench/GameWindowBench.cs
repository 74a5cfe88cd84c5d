using System.Diagnostics;
using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Physics;
using HarborRoll.Game;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;

namespace HarborRoll.Bench;

/// <summary>
/// The real game in the desktop window (1280×720, vsync and frame cap off): the route bot plays level 1
/// once cold and then warm rounds, each ended by the complete pop-up's retry, with a balance of 1,000
/// gems. A frame is timed from one presented frame to the next and the main thread's allocated bytes
/// are read at the same points, so both include drawing the level and its HUD. Steady frames are
/// classified as in the headless game mode (ball rolling, no gem, no ball event, no scene change in
/// it or the two frames before), and the first frames of a level, where the renderer merges the
/// level's still geometry, are reported on their own.
/// Result: "gamewindow: steady_alloc_bytes_per_frame=N median_frame_ms=N p99_frame_ms=N gem_frame_ms=N
/// retry_frame_ms=N" (warm rounds; a gem frame and a retry are counted by the longest of the frame
/// and the one after, where the new objects are first drawn). Option: the number of warm rounds
/// (default 3). Needs a display: run under <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>.
/// </summary>
public sealed class GameWindowBench : IBenchMode
{
    private const int DefaultWarmRounds = 3;
    private const int LevelOneScene = 2;
    private const int StartGems = 1000;
    private const int FrameLimit = 60 * 60 * 20;

    /// <summary>The first frames of a level are not steady play: the renderer merges the level's still
    /// geometry into batches a few frames in.</summary>
    private const int SettleFrames = 10;

    /// <summary>Frames a round's list holds before it grows (a round of level 1 is about 1,500).</summary>
    private const int RoundFrames = 4096;

    public string Name => "gamewindow";

    public string Description => "the real game in the desktop window: level 1 played by the route bot; per-frame allocation and frame times with drawing (needs a display)";

    public int Run(IReadOnlyList<string> arguments)
    {
        int rounds = DefaultWarmRounds;
        if (arguments.Count > 0 && (!int.TryParse(arguments[0], NumberStyles.None, CultureInfo.InvariantCulture, out rounds) || rounds < 1))
        {
            Console.Error.WriteLine("usage: HarborRoll.Bench gamewindow [WARM_ROUNDS]");
            return 2;
        }
        string data = Path.Combine(Path.GetTempPath(), "harborroll-bench-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var run = new Recorder(rounds);
        try
        {
            var options = GameSetup.CreateHostOptions(data, offline: true);
            int code = DesktopHost.Run(options, new DesktopOptions
            {
                Width = 1280,
                Height = 720,
                VSync = false,
                StartScene = LevelOneScene,
                Frames = FrameLimit,
                Install = run.Install,
                FrameEnded = run.OnFrameEnded,
            });
            if (code != 0 || run.Rounds.Count == 0)
            {
                Console.Error.WriteLine("gamewindow: the window did not run (a display is needed; try xvfb-run -a).");
                return code != 0 ? code : 1;
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return run.Report();
    }

    /// <summary>A frame's record: a value, so that keeping it allocates nothing that the game's own
    /// frame trace would count as the game's.</summary>
    private struct Frame
    {
        public double Ms;
        public long Bytes;
        public bool Steady;
        public bool Gem;
        public bool SceneChanged;

        /// <summary>One of the first frames of a level, while its still geometry is merged into batches.</summary>
        public bool Settling;
    }

    /// <summary>Follows the run frame by frame: bots into level 1, retries after each round, figures.</summary>
    private sealed class Recorder
    {
        private readonly int warmRounds;
        private EngineRuntime? runtime;
        private RoutePlan? plan;
        private RouteBot? bot;
        private BallEventCounter? events;
        private List<Frame> current = new(RoundFrames);
        private long lastTicks;
        private long lastBytes;
        private int lastGems;
        private int lastLives;
        private Scene? lastScene;
        private GameManager? gm;
        private RigidBody? body;
        private int quiet;
        private int sinceChange;
        private bool retryAsked;
        private bool finished;

        public Recorder(int warmRounds)
        {
            this.warmRounds = warmRounds;
        }

        public List<List<Frame>> Rounds { get; } = new();

        public void Install(EngineRuntime engine)
        {
            runtime = engine;
            GameSetup.Install(engine);
            engine.Prefs.SetInt("gem", StartGems);
            var entry = engine.Scenes.BuildList.ByNumber(LevelOneScene) ?? throw new InvalidOperationException("Level 1 is not in the build list.");
            plan = RoutePlan.From(engine.Scenes.ParseScene(entry)) ?? throw new InvalidOperationException("Level 1 has no route.");
            engine.Scenes.SceneLoaded += scene =>
            {
                bot = null;
                events = null;
                if (scene.BuildIndex == LevelOneScene)
                {
                    bot = scene.CreateObject("RouteBot").AddComponent<RouteBot>();
                    bot.LevelNumber = 1;
                    bot.Plan = plan;
                    events = SceneManager.FindComponent<BallManager>()?.Owner.AddComponent<BallEventCounter>();
                }
            };
        }

        public void OnFrameEnded(DesktopFrame frame)
        {
            long now = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var engine = runtime!;
            int gems = Prefs.GetInt("gem", 0);
            var scene = SceneManager.ActiveScene;
            bool gem = gems != lastGems;
            bool changed = scene != lastScene;
            bool eventful = gem || changed || GameManager.lifeInt != lastLives || events == null || events.Count > 0;
            quiet = eventful ? 0 : quiet + 1;
            sinceChange = changed ? 0 : sinceChange + 1;
            // Looked up once a scene, so that the bench's own bookkeeping allocates nothing in the frames
            // the game's frame trace counts.
            if (changed || (gm == null && sinceChange < SettleFrames))
            {
                gm = SceneManager.FindComponent<GameManager>();
                body = gm?.player?.GetComponent<RigidBody>();
            }
            bool rolling = gm != null && gm.canFollow && !BallManager.iscomplate && body != null && body.Velocity.Length() > 0.5f;
            if (frame.Number > 1)
            {
                current.Add(new Frame
                {
                    Ms = (now - lastTicks) * 1000.0 / Stopwatch.Frequency,
                    Bytes = bytes - lastBytes,
                    Steady = rolling && quiet > 2 && sinceChange >= SettleFrames,
                    Settling = sinceChange < SettleFrames,
                    Gem = gem,
                    SceneChanged = changed,
                });
            }
            lastGems = gems;
            lastLives = GameManager.lifeInt;
            lastScene = scene;
            if (events != null)
            {
                events.Count = 0;
            }

            if (bot?.Result != null && !retryAsked && !finished)
            {
                Rounds.Add(current);
                current = new List<Frame>(RoundFrames);
                if (Rounds.Count > warmRounds)
                {
                    engine.QuitRequested = true;
                    finished = true;
                }
                else
                {
                    // The retry frame and the one after it open the next round's list.
                    gm?.retry();
                    retryAsked = true;
                }
            }
            else if (retryAsked && bot?.Result == null)
            {
                retryAsked = false;
            }
            // Read last, so the bookkeeping above is not counted in the next frame.
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
            lastTicks = Stopwatch.GetTimestamp();
        }

        public int Report()
        {
            var report = Console.Error;
            if (Rounds.Count <= warmRounds)
            {
                report.WriteLine($"gamewindow: only {Rounds.Count} rounds were played; the bot did not finish level 1.");
                return 1;
            }
            var warm = Rounds.Skip(1).ToList();
            var all = warm.SelectMany(r => r).ToList();
            var steady = all.Where(f => f.Steady).ToList();
            if (steady.Count == 0)
            {
                report.WriteLine("gamewindow: no steady frames were seen.");
                return 1;
            }
            var gemCosts = new List<double>();
            var retryCosts = new List<double>();
            foreach (var round in warm)
            {
                for (int i = 0; i < round.Count; i++)
                {
                    double cost = Math.Max(round[i].Ms, i + 1 < round.Count ? round[i + 1].Ms : 0);
                    if (round[i].Gem)
                    {
                        gemCosts.Add(cost);
                    }
                    if (round[i].SceneChanged)
                    {
                        retryCosts.Add(cost);
                    }
                }
            }
            long steadyBytes = steady.Sum(f => f.Bytes);
            var cold = Rounds[0];
            report.WriteLine(Invariant($"gamewindow: cold round of {cold.Count} frames, median {Median(cold.Select(f => f.Ms)):0.00} ms, longest {cold.Max(f => f.Ms):0.00} ms; first gem frame {cold.FirstOrDefault(f => f.Gem).Ms:0.00} ms"));
            report.WriteLine(Invariant($"gamewindow: warm rounds: {warm.Count} x level 1, {all.Count} frames, {steady.Count} steady, longest steady {steady.Max(f => f.Ms):0.00} ms"));
            report.WriteLine(Invariant($"gamewindow: steady allocation: {steadyBytes} B over {steady.Count} frames; {steady.Count(f => f.Bytes > 0)} frames allocated, the most {steady.Max(f => f.Bytes)} B"));
            var settling = all.Where(f => f.Settling).ToList();
            report.WriteLine(Invariant($"gamewindow: the first {SettleFrames} frames of each level: {settling.Sum(f => f.Bytes)} B over {settling.Count} frames, longest {settling.Select(f => f.Ms).DefaultIfEmpty(0).Max():0.00} ms"));
            report.WriteLine(Invariant($"gamewindow: gem frames: {gemCosts.Count}, median {Median(gemCosts):0.00} ms, longest {gemCosts.DefaultIfEmpty(0).Max():0.00} ms; retries: {retryCosts.Count}, median {Median(retryCosts):0.00} ms, longest {retryCosts.DefaultIfEmpty(0).Max():0.00} ms"));
            Console.WriteLine(Invariant($"gamewindow: steady_alloc_bytes_per_frame={(steadyBytes + steady.Count - 1) / steady.Count} median_frame_ms={Median(steady.Select(f => f.Ms)):0.00} p99_frame_ms={Percentile(steady.Select(f => f.Ms), 0.99):0.00} gem_frame_ms={Median(gemCosts):0.00} retry_frame_ms={Median(retryCosts):0.00}"));
            return 0;
        }

        private static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

        private static double Percentile(IEnumerable<double> values, double p)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
        }

        private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
    }
}
