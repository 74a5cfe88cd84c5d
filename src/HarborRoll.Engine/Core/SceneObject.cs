using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a transform, ordered children and components.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;

    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    /// <summary>The scene this object belongs to; null until it is placed in one.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and not destroyed.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    internal List<SceneObject> ChildList => children;

    internal List<Component> ComponentList => components;

    /// <summary>True when the reference names a live (not destroyed) object.</summary>
    public static bool Exists(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public SceneObject GetChild(int index) => children[index];

    /// <summary>First direct child with the given name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name)
            {
                return children[i];
            }
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        MainThreadCheck.Check("Activating a scene object");
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (TypeMatch<T>.As(components[i]) is { } t && !components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed)
            {
                return components[i];
            }
        }
        return null;
    }

    /// <summary>First component of type T on this object or any descendant (depth first).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds a component at run time. Its created and activated hooks run at once when
    /// the object is active in a running scene.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Makes this object a child of <paramref name="newParent"/> (null = scene root),
    /// keeping its world position and rotation when <paramref name="keepWorldPose"/> is set.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        MainThreadCheck.Check("Parenting a scene object");
        if (newParent == Parent)
        {
            return;
        }
        for (var p = newParent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent!.Name}'.");
            }
        }
        Transform.ReparentKeepingWorld(newParent, keepWorldPose);
        if (newParent != null && newParent.Scene != Scene && Scene != null)
        {
            Scene.MoveSubtreeTo(this, newParent.Scene);
        }
        RefreshActiveInHierarchy();
    }

    /// <summary>Makes room for <paramref name="count"/> more children, so that parenting them later (a
    /// ball riding a platform) grows no list in the middle of play.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(children.Count + count);

    /// <summary>Path from the scene root, e.g. "/Canvas/Controls".</summary>
    public string Path => Parent == null ? "/" + Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;

    internal void SetParentInternal(SceneObject? newParent)
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            Scene?.RootList.Remove(this);
        }
        Parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
        }
        else
        {
            Scene?.RootList.Add(this);
        }
    }

    internal void AddChildInternal(SceneObject child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void AttachComponent(Component c)
    {
        MainThreadCheck.Check("Adding a component");
        c.Owner = this;
        components.Add(c);
        Scene?.RegisterComponent(c);
        if (Scene != null && Scene.IsLive && activeInHierarchy)
        {
            c.RunCreated();
            if (c.Enabled)
            {
                c.RunActivated();
            }
        }
    }

    /// <summary>Recomputes the cached hierarchy flag for this subtree and fires the
    /// activated/deactivated hooks (and a first created hook) where it changed.</summary>
    internal void RefreshActiveInHierarchy()
    {
        bool now = !IsDestroyed && activeSelf && (Parent == null || Parent.activeInHierarchy);
        bool live = Scene != null && Scene.IsLive;
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            if (live)
            {
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (now)
                    {
                        c.RunCreated();
                        if (c.Enabled)
                        {
                            c.RunActivated();
                        }
                    }
                    else if (c.Enabled && c.IsCreated)
                    {
                        c.RunDeactivated();
                    }
                }
            }
        }
        for (int i = 0; i < children.Count; i++)
        {
            children[i].RefreshActiveInHierarchy();
        }
    }

    /// <summary>Used by the loader: computes the flag without firing hooks.</summary>
    internal void InitActiveInHierarchy()
    {
        activeInHierarchy = !IsDestroyed && activeSelf && (Parent == null || Parent.activeInHierarchy);
        for (int i = 0; i < children.Count; i++)
        {
            children[i].InitActiveInHierarchy();
        }
    }

    internal void SetActiveSelfSilently(bool value) => activeSelf = value;

    /// <summary>Runs created/activated hooks for this subtree, depth first, in component order.</summary>
    internal void RunInitialLifecycle()
    {
        if (activeInHierarchy)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed)
                {
                    continue;
                }
                c.RunCreated();
                if (c.Enabled && !c.IsDestroyed && activeInHierarchy)
                {
                    c.RunActivated();
                }
            }
        }
        for (int i = 0; i < children.Count; i++)
        {
            if (IsDestroyed)
            {
                return;
            }
            children[i].RunInitialLifecycle();
        }
    }

    /// <summary>Marks this subtree destroyed and runs the deactivated and destroyed hooks, children first.</summary>
    internal void DestroySubtree()
    {
        if (IsDestroyed)
        {
            return;
        }
        for (int i = children.Count - 1; i >= 0; i--)
        {
            children[i].DestroySubtree();
        }
        bool wasActive = activeInHierarchy;
        IsDestroyed = true;
        activeInHierarchy = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (wasActive && c.Enabled && c.IsCreated && !c.IsDestroyed)
            {
                c.RunDeactivated();
            }
            c.RunDestroyed();
        }
    }

    internal Vector3 DebugPosition => Transform.Position;
}
