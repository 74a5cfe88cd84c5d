/*
 * Holds a component's raw JSON members, with their source lines, until SceneFileLoader binds them.
 */
namespace HarborRoll.Engine.Scenes;

internal sealed class PendingComponent
{
    public required ObjectDescription Owner { get; init; }

    public required ComponentDescription Description { get; init; }

    public List<(string Key, JNode Value, int Line, string File)> Members { get; } = new();
}
