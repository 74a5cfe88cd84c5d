using HarborRoll.Engine;
using HarborRoll.Engine.UI;

namespace HarborRoll.Game.Tests.Home;

/// <summary>Reaches menu objects by path (active or not) and presses their buttons.</summary>
internal static class Menus
{
    /// <summary>The object at "/Root/Child/..." in the active scene, whether active or not.</summary>
    public static SceneObject At(string path)
    {
        var parts = path.Trim('/').Split('/');
        var scene = SceneManager.ActiveScene ?? throw new InvalidOperationException("No active scene.");
        var current = scene.RootObjects.FirstOrDefault(o => o.Name == parts[0])
            ?? throw new InvalidOperationException($"No root object {parts[0]} in {scene.Name}.");
        foreach (var part in parts.Skip(1))
        {
            current = current.FindChild(part) ?? throw new InvalidOperationException($"No {part} under {current.Path}.");
        }
        return current;
    }

    public static void Click(string path)
    {
        var button = At(path).GetComponent<Button>() ?? throw new InvalidOperationException($"{path} has no button.");
        Assert.True(button.IsActiveAndEnabled, $"{path} is not active, so a player could not press it.");
        button.Click();
    }

    public static string Text(string path) => At(path).GetComponent<Label>()!.Text;

    public static bool Active(string path) => At(path).ActiveInHierarchy;
}

/// <summary>Watches the sound manager's effect source from the moment it is made.</summary>
internal sealed class EffectProbe
{
    private readonly HarborRoll.Engine.Audio.AudioSource source;
    private readonly int start;

    public EffectProbe()
    {
        var manager = SceneManager.FindComponent<HarborRoll.Game.Home.SoundManager>() ?? throw new InvalidOperationException("No sound manager is running.");
        source = manager.EffectSource ?? throw new InvalidOperationException("The sound manager has no effect source.");
        start = source.PlayCount;
    }

    /// <summary>Effects started since the probe was made.</summary>
    public int Plays => source.PlayCount - start;

    /// <summary>The clip of the effect started last.</summary>
    public string? Last => source.Clip?.Name;
}
