using HarborRoll.Engine;
using HarborRoll.Game.Level;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Autoplay;

/// <summary>
/// Measures every level an autoplay run loads (<see cref="LevelFigures.Measure"/>, as the level
/// loads, before anything moves) and, once the run is over, joins those figures with the bot's
/// results into the rows of the difficulty table.
/// </summary>
public sealed class CurveRecorder
{
    private readonly Dictionary<int, LevelFigures> measured = new();
    private EngineRuntime? runtime;

    /// <summary>Starts measuring the level scenes the runtime loads.</summary>
    public void Attach(EngineRuntime engine)
    {
        runtime = engine;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene)
    {
        int level = scene.BuildIndex - 1;
        if (level < 1 || level > GameLevels.Count || measured.ContainsKey(level))
        {
            return;
        }
        var entry = runtime!.Scenes.BuildList.ByNumber(scene.BuildIndex);
        if (entry != null && RoutePlan.From(runtime.Scenes.ParseScene(entry)) is { } plan)
        {
            measured[level] = LevelFigures.Measure(scene, plan, level);
        }
    }

    /// <summary>The figures of every level measured, with the bot's result of each added, in level order.</summary>
    public List<LevelFigures> Rows(IReadOnlyList<RouteResult> results)
    {
        var rows = new List<LevelFigures>();
        foreach (var (level, figures) in measured.OrderBy(m => m.Key))
        {
            var result = results.LastOrDefault(r => r.Level == level);
            rows.Add(result == null ? figures : figures.WithBot(result));
        }
        return rows;
    }
}
