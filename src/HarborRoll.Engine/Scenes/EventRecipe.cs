/*
 * Builds a new UiEvent on each Make and binds the listed methods to components found on the live
 * target objects, so every target must be in the context's map before Make runs.
 */
using System.Reflection;

namespace HarborRoll.Engine.Scenes;

/// <summary>Listeners of a <see cref="UiEvent"/>: operations of components on other objects.</summary>
internal sealed class EventRecipe : ValueRecipe
{
    public EventRecipe(List<(ObjectDescription Target, Type ComponentType, MethodInfo Method)> calls)
    {
        Calls = calls;
    }

    public List<(ObjectDescription Target, Type ComponentType, MethodInfo Method)> Calls { get; }

    internal override object? Make(InstantiationContext ctx, Component self)
    {
        var ev = new UiEvent();
        foreach (var (target, type, method) in Calls)
        {
            var obj = ctx.Objects[target];
            var component = obj.GetComponent(type)!;
            // The bind throws when the method's signature does not fit Action, which takes nothing
            // and returns nothing.
            ev.AddListener((Action)Delegate.CreateDelegate(typeof(Action), component, method));
        }
        return ev;
    }
}
