/*
 * Yields the object that ctx.Objects holds for the target description, or null when the reference
 * has no target.
 */
namespace HarborRoll.Engine.Scenes;

internal sealed class ObjectRefRecipe : ValueRecipe
{
    public ObjectRefRecipe(ObjectDescription? target)
    {
        Target = target;
    }

    public ObjectDescription? Target { get; }

    internal override object? Make(InstantiationContext ctx, Component self) => Target == null ? null : ctx.Objects[Target];
}
