using System.Numerics;
using System.Reflection;

namespace HarborRoll.Engine.Scenes;

/// <summary>A validated scene or template file: the object tree with every field value converted and
/// every reference resolved to a node of the tree. Objects are made from it on the main thread.</summary>
public sealed class SceneDescription
{
    public required string File { get; init; }

    public List<ObjectDescription> Roots { get; } = new();

    /// <summary>Top-level sections the engine does not interpret (e.g. "route"), kept for tools.</summary>
    public Dictionary<string, JNode> Extras { get; } = new();

    /// <summary>Full paths of every file the description was made from: the file itself, its
    /// includes and the templates of its prefabs (what a hot reload watches).</summary>
    public List<string> Sources { get; } = new();

    public ObjectDescription? FindByPath(string path)
    {
        var parts = path.Trim('/').Split('/');
        IEnumerable<ObjectDescription> level = Roots;
        ObjectDescription? current = null;
        foreach (var p in parts)
        {
            current = level.FirstOrDefault(o => o.Name == p);
            if (current == null)
            {
                return null;
            }
            level = current.Children;
        }
        return current;
    }
}

public sealed class ObjectDescription
{
    public required string Name { get; set; }

    public string Tag { get; set; } = SceneObject.DefaultTag;

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentDescription> Components { get; } = new();

    public List<ObjectDescription> Children { get; } = new();

    public ObjectDescription? Parent { get; set; }

    public required string SourceFile { get; init; }

    public int Line { get; init; }

    public string Path => Parent == null ? "/" + Name : Parent.Path + "/" + Name;

    /// <summary>The first component of this type on the object, or null.</summary>
    public ComponentDescription? Component(Type type)
    {
        foreach (var c in Components)
        {
            if (c.Type == type)
            {
                return c;
            }
        }
        return null;
    }
}

public sealed class ComponentDescription
{
    public required Type Type { get; init; }

    public required string SourceFile { get; init; }

    public int Line { get; init; }

    /// <summary>Field assignments in file order; later ones (from overrides) win.</summary>
    public List<FieldAssignment> Fields { get; } = new();

    /// <summary>The value the file gives a plain field (a number, text, colour, vector ...), the last
    /// assignment winning; false when the file does not set it or sets it to a reference or a list.</summary>
    public bool TryGetConstant(string field, out object? value)
    {
        for (int i = Fields.Count - 1; i >= 0; i--)
        {
            if (Fields[i].Field.Name == field)
            {
                if (Fields[i].Value is ConstantRecipe c)
                {
                    value = c.Value;
                    return true;
                }
                break;
            }
        }
        value = null;
        return false;
    }
}

/// <summary>A field and how to make its value once the objects exist.</summary>
public sealed class FieldAssignment
{
    public required FieldInfo Field { get; init; }

    public required ValueRecipe Value { get; init; }
}

/// <summary>How to produce one field value at instantiation time.</summary>
public abstract class ValueRecipe
{
    internal abstract object? Make(InstantiationContext ctx, Component self);
}

internal sealed class ConstantRecipe : ValueRecipe
{
    public ConstantRecipe(object? value)
    {
        Value = value;
    }

    public object? Value { get; }

    internal override object? Make(InstantiationContext ctx, Component self) => Value;
}

internal sealed class ObjectRefRecipe : ValueRecipe
{
    public ObjectRefRecipe(ObjectDescription? target)
    {
        Target = target;
    }

    public ObjectDescription? Target { get; }

    internal override object? Make(InstantiationContext ctx, Component self) => Target == null ? null : ctx.Objects[Target];
}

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

internal sealed class ListRecipe : ValueRecipe
{
    public ListRecipe(Type collectionType, Type elementType, List<ValueRecipe> items)
    {
        CollectionType = collectionType;
        ElementType = elementType;
        Items = items;
    }

    public Type CollectionType { get; }

    public Type ElementType { get; }

    public List<ValueRecipe> Items { get; }

    internal override object? Make(InstantiationContext ctx, Component self)
    {
        if (CollectionType.IsArray)
        {
            var arr = Array.CreateInstance(ElementType, Items.Count);
            for (int i = 0; i < Items.Count; i++)
            {
                arr.SetValue(Items[i].Make(ctx, self), i);
            }
            return arr;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(CollectionType)!;
        foreach (var item in Items)
        {
            list.Add(item.Make(ctx, self));
        }
        return list;
    }
}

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
            ev.AddListener((Action)Delegate.CreateDelegate(typeof(Action), component, method));
        }
        return ev;
    }
}

internal sealed class InstantiationContext
{
    public Dictionary<ObjectDescription, SceneObject> Objects { get; } = new();
}
