/*
 * Maps descriptions to their live objects so that recipes can resolve references between them.
 */
namespace HarborRoll.Engine.Scenes;

internal sealed class InstantiationContext
{
    public Dictionary<ObjectDescription, SceneObject> Objects { get; } = new();
}
