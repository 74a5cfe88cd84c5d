namespace HarborRoll.Engine;

/// <summary>Keeps a public field out of scene files (run-time state only).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotInSceneAttribute : Attribute
{
}
