using System.Numerics;

namespace HarborRoll.Engine.Scenes;

/// <summary>One object of a scene description: its name, tag, transform, components and children.</summary>
public sealed class ObjectDescription
{
    private string name = "";
    private ObjectDescription? parent;
    private string? path;

    public required string Name
    {
        get => name;
        set
        {
            name = value;
            ForgetPath();
        }
    }

    public string Tag { get; set; } = SceneObject.DefaultTag;

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentDescription> Components { get; } = new();

    public List<ObjectDescription> Children { get; } = new();

    public ObjectDescription? Parent
    {
        get => parent;
        set
        {
            parent = value;
            ForgetPath();
        }
    }

    public required string SourceFile { get; init; }

    public int Line { get; init; }

    /// <summary>The file and line that last set the position (a prefab's user, an override), or null
    /// when the object's own line did: faults in the final position point there.</summary>
    internal (string File, int Line)? PositionSetAt { get; set; }

    /// <summary>The file and line that last set the scale, as for the position.</summary>
    internal (string File, int Line)? ScaleSetAt { get; set; }

    /// <summary>"/Root/Child": made once and kept until the object or one above it is renamed or moved
    /// (loading asks for it at every key, so rebuilding it each time made deep nesting cubic).</summary>
    public string Path => path ??= parent == null ? "/" + name : parent.Path + "/" + name;

    private void ForgetPath()
    {
        if (path == null)
        {
            return;
        }
        path = null;
        foreach (var child in Children)
        {
            child.ForgetPath();
        }
    }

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
