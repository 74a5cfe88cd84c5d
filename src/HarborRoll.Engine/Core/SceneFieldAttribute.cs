namespace HarborRoll.Engine;

/// <summary>Lets scene files set a non-public field of a component.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}
