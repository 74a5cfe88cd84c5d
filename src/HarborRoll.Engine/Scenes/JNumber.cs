/*
 * Holds a number as a double, noting whether it was written as an integer.
 */
namespace HarborRoll.Engine.Scenes;

public sealed class JNumber : JNode
{
    public required double Value { get; init; }

    public required bool IsInteger { get; init; }

    public override string Kind => "a number";
}
