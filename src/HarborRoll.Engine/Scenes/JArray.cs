/*
 * Holds a scene file's list as child nodes, added to Items after construction.
 */
namespace HarborRoll.Engine.Scenes;

public sealed class JArray : JNode
{
    public List<JNode> Items { get; } = new();

    public override string Kind => "a list";
}
