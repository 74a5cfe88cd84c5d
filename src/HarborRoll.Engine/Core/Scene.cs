namespace HarborRoll.Engine;

/// <summary>A running scene: its root objects, every component registered in it, and its physics world.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> components = new();
    private Physics.PhysicsWorld? physics;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for the scene that holds objects kept across loads.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public bool IsLive { get; internal set; }

    public bool IsUnloaded { get; internal set; }

    /// <summary>The scene's physics world, made on first use.</summary>
    public Physics.PhysicsWorld Physics => physics ??= new Physics.PhysicsWorld(this);

    internal Physics.PhysicsWorld? PhysicsIfCreated => physics;

    internal List<SceneObject> RootList => roots;

    internal List<Component> ComponentList => components;

    /// <summary>Places a new object (and its subtree) at the root of this scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        Adopt(obj, parent);
        obj.InitActiveInHierarchy();
        return obj;
    }

    internal void Adopt(SceneObject obj, SceneObject? parent)
    {
        MainThreadCheck.Check("Making a scene object");
        if (parent == null)
        {
            roots.Add(obj);
        }
        else
        {
            parent.AddChildInternal(obj);
        }
        AssignSubtree(obj);
    }

    private void AssignSubtree(SceneObject obj)
    {
        obj.Scene = this;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            RegisterComponent(list[i]);
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            AssignSubtree(children[i]);
        }
    }

    internal void RegisterComponent(Component c)
    {
        c.WantsUpdate = ComponentTypes.OverridesUpdate(c.GetType());
        c.WantsFixedStep = ComponentTypes.OverridesFixedStep(c.GetType());
        components.Add(c);
    }

    internal void MoveSubtreeTo(SceneObject obj, Scene? target)
    {
        if (target == null || target == this)
        {
            return;
        }
        Unregister(obj);
        target.AssignSubtree(obj);
    }

    /// <summary>Makes room for <paramref name="roots"/> more root objects and <paramref name="components"/>
    /// more components, so that objects moved in later (from a pool) do not grow the lists.</summary>
    internal void Reserve(int roots, int components)
    {
        this.roots.EnsureCapacity(this.roots.Count + roots);
        this.components.EnsureCapacity(this.components.Count + components);
    }

    /// <summary>Moves a root object of this scene to the root of <paramref name="target"/>.</summary>
    internal void MoveRootTo(SceneObject obj, Scene target)
    {
        if (obj.Parent != null)
        {
            obj.SetParent(null);
        }
        roots.Remove(obj);
        Unregister(obj);
        target.roots.Add(obj);
        target.AssignSubtree(obj);
    }

    private void Unregister(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            components.Remove(list[i]);
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Unregister(children[i]);
        }
    }

    /// <summary>Drops destroyed objects and components from the scene's lists.</summary>
    internal void Compact()
    {
        components.RemoveAll(static c => c.IsDestroyed);
        roots.RemoveAll(static o => o.IsDestroyed);
        for (int i = 0; i < roots.Count; i++)
        {
            CompactChildren(roots[i]);
        }
    }

    private static void CompactChildren(SceneObject obj)
    {
        var children = obj.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].IsDestroyed)
            {
                children.RemoveAt(i);
            }
            else
            {
                CompactChildren(children[i]);
            }
        }
    }

    internal void DestroyAll()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            roots[i].DestroySubtree();
        }
        physics?.Dispose();
        physics = null;
        IsLive = false;
        IsUnloaded = true;
        roots.Clear();
        components.Clear();
    }

    /// <summary>Depth-first walk over every object of the scene.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.ChildList.Count - 1; i >= 0; i--)
            {
                stack.Push(o.ChildList[i]);
            }
        }
    }

    /// <summary>How many of the objects <see cref="AllObjects"/> walks carry this tag; walks the tree
    /// in place, so a count taken in play allocates nothing.</summary>
    public int CountWithTag(string tag)
    {
        int count = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            count += CountWithTag(roots[i], tag);
        }
        return count;
    }

    private static int CountWithTag(SceneObject obj, string tag)
    {
        int count = obj.CompareTag(tag) ? 1 : 0;
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            count += CountWithTag(children[i], tag);
        }
        return count;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
