/*
 * Holds one text value of a scene file, required at construction and fixed afterwards.
 */
namespace HarborRoll.Engine.Scenes;

public sealed class JString : JNode
{
    public required string Value { get; init; }

    public override string Kind => "text";
}
