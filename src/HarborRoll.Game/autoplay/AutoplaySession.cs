using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Game.Level;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Autoplay;

/// <summary>
/// Plays a list of levels one after another with the route bot: when a level scene loads, a bot is
/// put into it; when the bot is done, one line is written and the next level is loaded (through the
/// complete pop-up's real "next" button when it is the following level). Works in either host.
/// </summary>
public sealed class AutoplaySession
{
    public const int FirstLevel = 1;

    /// <summary>The last level "all" plays: as many as the build list has.</summary>
    public static int LastLevel => GameLevels.Count;

    private readonly IReadOnlyList<int> levels;
    private readonly TextWriter output;
    private readonly List<RouteResult> results = new();
    private EngineRuntime? runtime;
    private int index;
    private RoutePlan? playing;

    public AutoplaySession(IReadOnlyList<int> levels, TextWriter output)
    {
        if (levels.Count == 0)
        {
            throw new ArgumentException("No levels to play.", nameof(levels));
        }
        this.levels = levels;
        this.output = output;
    }

    public IReadOnlyList<RouteResult> Results => results;

    /// <summary>When true the bots go on past timing hazards without waiting for their window.</summary>
    public bool IgnoreHazards { get; init; }

    public bool IsFinished => index >= levels.Count;

    /// <summary>0 when every level was completed cleanly (no life lost, within its par), 1 otherwise.</summary>
    public int ExitCode => results.Count == levels.Count && results.All(r => r.Clean) ? 0 : 1;

    /// <summary>The scene number the run starts in.</summary>
    public int FirstScene => levels[0] + 1;

    /// <summary>The longest the whole run may take in game seconds (every level's limit plus loading).</summary>
    public double TimeBudget { get; private set; }

    /// <summary>Parses "1", "1-5", "2,4,7" or "all".</summary>
    public static IReadOnlyList<int> ParseLevels(string text)
    {
        var list = new List<int>();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw.Equals("all", StringComparison.OrdinalIgnoreCase))
            {
                list.AddRange(Enumerable.Range(FirstLevel, LastLevel));
                continue;
            }
            int dash = raw.IndexOf('-', 1);
            if (dash > 0)
            {
                int from = ParseLevel(raw[..dash], text);
                int to = ParseLevel(raw[(dash + 1)..], text);
                if (to < from)
                {
                    throw new FormatException($"\"{raw}\" counts down; write the smaller level first.");
                }
                list.AddRange(Enumerable.Range(from, to - from + 1));
            }
            else
            {
                list.Add(ParseLevel(raw, text));
            }
        }
        if (list.Count == 0)
        {
            throw new FormatException($"\"{text}\" names no level.");
        }
        return list;
    }

    private static int ParseLevel(string part, string whole)
    {
        if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= FirstLevel && n <= LastLevel)
        {
            return n;
        }
        throw new FormatException($"\"{whole}\": levels are 1 to {LastLevel}, ranges like 1-5, lists like 1,3 or \"all\".");
    }

    /// <summary>Puts a bot into every level scene of the list as it loads.</summary>
    public void Attach(EngineRuntime engine)
    {
        runtime = engine;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        TimeBudget = 0;
        foreach (int level in levels)
        {
            float limit = RoutePlan.DefaultTimeLimit;
            try
            {
                limit = PlanOf(level)?.TimeLimit ?? limit;
            }
            catch (Exception e) when (e is FormatException or Engine.Scenes.SceneFileException)
            {
                // The level reports its fault when it loads.
            }
            TimeBudget += limit + 5;
        }
        // Every level's description was read only for its time limit: let go of them, so that the first
        // level is not played holding all of them (each level is read again as it loads, as in a game).
        engine.Scenes.ReleaseUnusedAssets();
    }

    private RoutePlan? PlanOf(int level)
    {
        var entry = runtime!.Scenes.BuildList.ByNumber(level + 1);
        return entry == null ? null : RoutePlan.From(runtime.Scenes.ParseScene(entry));
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (IsFinished || scene.BuildIndex != levels[index] + 1)
        {
            return;
        }
        var holder = scene.CreateObject("RouteBot");
        var bot = holder.AddComponent<RouteBot>();
        bot.LevelNumber = levels[index];
        bot.IgnoreHazards = IgnoreHazards;
        try
        {
            bot.Plan = PlanOf(levels[index]);
            playing = bot.Plan;
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
        }
        bot.Finished += OnLevelFinished;
    }

    private void OnLevelFinished(RouteResult result)
    {
        results.Add(result);
        output.WriteLine(Describe(result));
        if (playing != null)
        {
            foreach (string note in playing.Notes)
            {
                output.WriteLine("    note: " + note);
            }
            playing = null;
        }
        output.Flush();
        index++;
        if (IsFinished)
        {
            if (results.Count > 1)
            {
                output.WriteLine(Table(results));
                output.Flush();
            }
            if (runtime != null)
            {
                runtime.Scenes.SceneLoaded -= OnSceneLoaded;
            }
            Application.Quit();
            return;
        }
        int nextScene = levels[index] + 1;
        var gm = SceneManager.FindComponent<GameManager>();
        if (gm != null && nextScene == SceneManager.ActiveSceneNumber + 1)
        {
            gm.next();
        }
        else if (gm != null && nextScene == SceneManager.ActiveSceneNumber)
        {
            gm.retry();
        }
        else
        {
            SceneManager.LoadScene(nextScene);
        }
    }

    public static string Describe(RouteResult r)
    {
        string lives = r.LivesLost == 1 ? "1 life lost" : $"{r.LivesLost} lives lost";
        string line = r.Completed
            ? string.Create(CultureInfo.InvariantCulture, $"Lv {r.Level}: reached the boat in {r.Seconds:0.0} s, {r.Gems}/{r.GemsInLevel} gems, {lives}")
            : string.Create(CultureInfo.InvariantCulture, $"Lv {r.Level}: NOT completed ({r.Failure}) after {r.Seconds:0.0} s, {r.Gems}/{r.GemsInLevel} gems, {lives}");
        if (r.Par > 0f)
        {
            line += string.Create(CultureInfo.InvariantCulture, $", par {r.Par:0} s{(r.Completed && r.Seconds > r.Par ? " (over par)" : "")}");
        }
        if (float.IsFinite(r.EdgeMargin))
        {
            line += string.Create(CultureInfo.InvariantCulture, $", closest to an edge {r.EdgeMargin:0.00}");
        }
        if (float.IsFinite(r.CutterMargin))
        {
            line += string.Create(CultureInfo.InvariantCulture, $", to a cutter {r.CutterMargin:0.00}");
        }
        return line;
    }

    /// <summary>One row per level: result, time, par, gems, lives lost and the two margins.</summary>
    public static string Table(IReadOnlyList<RouteResult> results)
    {
        var b = new System.Text.StringBuilder();
        b.AppendLine("level  result     time    par  gems    lost  edge   cutter");
        foreach (var r in results)
        {
            string result = !r.Completed ? "FAILED" : r.Clean ? "ok" : r.LivesLost > 0 ? "LIFE LOST" : "OVER PAR";
            b.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level,5}  {result,-9} {r.Seconds,5:0.0}  {(r.Par > 0 ? r.Par.ToString("0", CultureInfo.InvariantCulture) : "-"),5}  {r.Gems,2}/{r.GemsInLevel,-2}  {r.LivesLost,5}  {Margin(r.EdgeMargin),5}  {Margin(r.CutterMargin),6}"));
        }
        int clean = results.Count(r => r.Clean);
        b.Append(string.Create(CultureInfo.InvariantCulture, $"{clean} of {results.Count} levels clean (completed, no life lost, within par)"));
        return b.ToString();
    }

    private static string Margin(float m) => float.IsFinite(m) ? m.ToString("0.00", CultureInfo.InvariantCulture) : "-";
}
