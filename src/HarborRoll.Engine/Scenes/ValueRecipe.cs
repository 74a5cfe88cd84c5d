namespace HarborRoll.Engine.Scenes;

/// <summary>How to produce one field value at instantiation time.</summary>
public abstract class ValueRecipe
{
    internal abstract object? Make(InstantiationContext ctx, Component self);
}
