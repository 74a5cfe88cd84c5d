/*
 * Represents a written null, which differs from an absent key.
 */
namespace HarborRoll.Engine.Scenes;

public sealed class JNull : JNode
{
    public override string Kind => "null";
}
