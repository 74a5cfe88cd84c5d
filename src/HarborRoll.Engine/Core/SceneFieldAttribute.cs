namespace HarborRoll.Engine;

/// <summary>Lets scene files set a non-public field of a component.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>Keeps a public field out of scene files (run-time state only).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotInSceneAttribute : Attribute
{
}
