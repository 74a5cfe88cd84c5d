namespace HarborRoll.Engine;

/// <summary>Names the templates a component makes at run time, so that a scene holding the component
/// reads and checks them when it loads (a fault in a gem's sparkle is found at load, not at the first
/// pick-up).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class MakesTemplatesAttribute : Attribute
{
    public MakesTemplatesAttribute(params string[] names)
    {
        Names = names;
    }

    public IReadOnlyList<string> Names { get; }
}
