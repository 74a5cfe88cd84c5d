namespace HarborRoll.Engine.Scenes;

/// <summary>A node of a scene file: JSON with // and /* */ comments and trailing commas, every node
/// carrying the line it starts on so errors can point at it.</summary>
public abstract class JNode
{
    public int Line { get; init; }

    public abstract string Kind { get; }
}
