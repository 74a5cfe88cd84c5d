/*
 * Hands back the stored value itself on every Make, so a reference-type value is shared by its
 * users.
 */
namespace HarborRoll.Engine.Scenes;

internal sealed class ConstantRecipe : ValueRecipe
{
    public ConstantRecipe(object? value)
    {
        Value = value;
    }

    public object? Value { get; }

    internal override object? Make(InstantiationContext ctx, Component self) => Value;
}
