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
