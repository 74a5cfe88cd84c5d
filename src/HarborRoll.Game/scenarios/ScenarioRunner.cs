using System.Collections;
using HarborRoll.Engine;

namespace HarborRoll.Game.Scenarios;

/// <summary>
/// Plays one scenario in the scene it was put in: runs its script as a routine and keeps the result of
/// every check. A failed check is logged and the script goes on, so one run shows everything that is
/// wrong; a wait that times out fails and ends the script.
/// </summary>
public sealed class ScenarioRunner : Component
{
    private readonly List<string> failures = new();
    private bool timedOut;

    [NotInScene]
    public Scenario? Scenario;

    /// <summary>Whether the script has run to its end (or stopped on a wait that timed out).</summary>
    public bool Finished { get; private set; }

    /// <summary>Finished with every check and wait passed.</summary>
    public bool Passed => Finished && failures.Count == 0;

    /// <summary>What failed, in order.</summary>
    public IReadOnlyList<string> Failures => failures;

    /// <summary>Raised once the script has finished.</summary>
    public event Action<ScenarioRunner>? Done;

    protected override void OnStart()
    {
        if (Scenario != null)
        {
            StartRoutine(Run(Scenario.Script(this)));
        }
    }

    /// <summary>Records a check: nothing when it holds, a failure (logged) when it does not.</summary>
    public void Check(bool holds, string what)
    {
        if (holds)
        {
            Log.Info($"Scenario check passed: {what}.");
            return;
        }
        failures.Add(what);
        Log.Warning($"Scenario check failed: {what}.");
    }

    /// <summary>Waits a frame at a time until the condition holds; after <paramref name="seconds"/> of
    /// game time it fails (naming <paramref name="what"/>) and the script ends.</summary>
    public IEnumerator WaitUntil(Func<bool> condition, double seconds, string what)
    {
        double until = Time.Now + seconds;
        while (!condition())
        {
            if (Time.Now >= until)
            {
                failures.Add($"{what} (not within {seconds:0.#} s)");
                Log.Warning($"Scenario wait failed: {what} did not happen within {seconds:0.#} s.");
                timedOut = true;
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>Ends the run (the window closes at the end of the frame).</summary>
    public void Quit() => Application.Quit();

    /// <summary>Runs the script, stepping into the waits it returns as routines of their own.</summary>
    private IEnumerator Run(IEnumerator script)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(script);
        while (stack.Count > 0 && !timedOut)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator inner)
            {
                stack.Push(inner);
                continue;
            }
            yield return top.Current;
        }
        Finished = true;
        Log.Info(Passed ? $"Scenario \"{Scenario!.Name}\" passed." : $"Scenario \"{Scenario!.Name}\" failed: {string.Join("; ", failures)}.");
        Done?.Invoke(this);
    }
}
