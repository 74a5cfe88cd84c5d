using System.Collections;

namespace HarborRoll.Game.Scenarios;

/// <summary>
/// A scripted stretch of play that a behaviour test checks headless and a maintainer can watch in the
/// window (<c>--test NAME</c>): it starts in <see cref="StartScene"/>, drives the game the way play
/// does, and checks what should happen on the way.
/// </summary>
public sealed class Scenario(string name, string summary, int startScene, Func<ScenarioRunner, IEnumerator> script)
{
    /// <summary>The name <c>--test</c> takes, in lower case with dashes.</summary>
    public string Name { get; } = name;

    /// <summary>One line saying what it plays and checks.</summary>
    public string Summary { get; } = summary;

    /// <summary>The scene number it starts in.</summary>
    public int StartScene { get; } = startScene;

    /// <summary>The script: a routine of the runner, yielding the engine's waits.</summary>
    public Func<ScenarioRunner, IEnumerator> Script { get; } = script;
}
