/*
 * Resolves a reference to a component of another object by looking up the target's live object in
 * the context and asking it for the stored type.
 */
namespace HarborRoll.Engine.Scenes;

internal sealed class ComponentRefRecipe : ValueRecipe
{
    public ComponentRefRecipe(ObjectDescription target, Type type)
    {
        Target = target;
        Type = type;
    }

    public ObjectDescription Target { get; }

    public Type Type { get; }

    internal override object? Make(InstantiationContext ctx, Component self) => ctx.Objects[Target].GetComponent(Type);
}
