using System.Reflection;

namespace HarborRoll.Engine.Scenes;

/// <summary>A field and how to make its value once the objects exist.</summary>
public sealed class FieldAssignment
{
    public required FieldInfo Field { get; init; }

    public required ValueRecipe Value { get; init; }
}
