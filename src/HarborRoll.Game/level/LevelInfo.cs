using HarborRoll.Engine;
using HarborRoll.Engine.Scenes;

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

    /// <summary>What the scene of that number says about itself before it is loaded: the title and
    /// chapter its "LevelInfo" object gives (empty when it has none or does not set them).</summary>
    public static (string Title, string Chapter) Peek(int sceneNumber)
    {
        var info = SceneManager.DescribeScene(sceneNumber) is { } scene ? Find(scene.Roots) : null;
        if (info == null)
        {
            return ("", "");
        }
        return (Text(info, nameof(Title)), Text(info, nameof(Chapter)));
    }

    private static ComponentDescription? Find(List<ObjectDescription> objects)
    {
        foreach (var o in objects)
        {
            if ((o.Component(typeof(LevelInfo)) ?? Find(o.Children)) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static string Text(ComponentDescription info, string field) =>
        info.TryGetConstant(field, out var v) && v is string s ? s : "";
}
