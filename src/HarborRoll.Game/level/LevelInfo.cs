using HarborRoll.Engine;

namespace HarborRoll.Game.Level;

/// <summary>
/// What a level is called and where it belongs: its number, its title, the chapter it is part of and
/// the par time a good clean run should reach. Sits on an object named "LevelInfo" in a level scene;
/// the start banner and the loading panel read it, and a level without one simply shows no title or
/// chapter. It does nothing on its own.
/// </summary>
public sealed class LevelInfo : Component
{
    /// <summary>The level's number, 1 to the last level.</summary>
    public int Number;

    /// <summary>The level's own title ("Mind the Gap").</summary>
    public string Title = "";

    /// <summary>The chapter's name ("Harbour Walk").</summary>
    public string Chapter = "";

    /// <summary>Seconds a good player needs on a clean run; 0 when not set.</summary>
    public float Par;

    /// <summary>The level info of the running scenes, or null when none carries one.</summary>
    public static LevelInfo? Current => SceneManager.FindComponent<LevelInfo>();
}
