using HarborRoll.Engine;

namespace HarborRoll.Game.Scenarios;

/// <summary>
/// Puts a scenario's runner into its start scene when that scene loads (<c>--test NAME</c> in the
/// window, or a test headless) and, when asked, ends the run a moment after the scenario has finished.
/// </summary>
public sealed class ScenarioSession(Scenario scenario, bool quitWhenDone)
{
    private bool started;

    public Scenario Scenario { get; } = scenario;

    /// <summary>The runner, once the start scene has loaded.</summary>
    public ScenarioRunner? Runner { get; private set; }

    /// <summary>0 when the scenario finished with every check passed, 1 otherwise.</summary>
    public int ExitCode => Runner is { Passed: true } ? 0 : 1;

    public void Attach(EngineRuntime runtime) => runtime.Scenes.SceneLoaded += OnSceneLoaded;

    private void OnSceneLoaded(Scene scene)
    {
        if (started || scene.BuildIndex != Scenario.StartScene)
        {
            return;
        }
        started = true;
        Log.Info($"Scenario \"{Scenario.Name}\": {Scenario.Summary}.");
        var holder = scene.CreateObject("Scenario");
        var runner = holder.AddComponent<ScenarioRunner>();
        runner.Scenario = Scenario;
        if (quitWhenDone)
        {
            // A moment to see how it ended before the window closes.
            runner.Done += r => r.CallLater(nameof(ScenarioRunner.Quit), 2f);
        }
        Runner = runner;
    }
}
