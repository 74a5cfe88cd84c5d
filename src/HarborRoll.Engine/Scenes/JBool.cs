/*
 * Carries a true or false literal read by JsonLiteParser.
 */
namespace HarborRoll.Engine.Scenes;

public sealed class JBool : JNode
{
    public required bool Value { get; init; }

    public override string Kind => "true/false";
}
