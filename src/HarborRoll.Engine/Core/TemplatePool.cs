using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>
/// Objects made from templates that are handed out again instead of being made anew: a gem's sparkle
/// or a splash is made once and then reused, so a pick-up in play allocates nothing. An object that is
/// let go (its delayed destroy falls due, or its scene unloads) is deactivated, its routines and calls
/// stop, and it is parked in a scene of its own that never runs, is never drawn and is not searched,
/// so to the running scenes it is gone as a destroyed one is. Taken again it moves to the active
/// scene with its tree back in the poses it was made with; its components' activated hooks run at once
/// and their start hooks again before their next update, as for a new object, so a component that
/// changes itself as it plays starts over in its start hook. Parked objects are kept across scene
/// loads (templates belong to no scene) and destroyed at shutdown. Only objects without colliders
/// belong in a pool: a physics world is a scene's own.
/// </summary>
internal sealed class TemplatePool
{
    private readonly Dictionary<string, Stack<SceneObject>> parked = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, PooledInstance> instances = new(ReferenceEqualityComparer.Instance);
    private readonly Scene holding = new("Pooled", -2);
    private readonly List<SceneObject> gone = new();

    /// <summary>Objects parked for <paramref name="template"/> (tests and tools).</summary>
    public int ParkedCount(string template) => parked.TryGetValue(template, out var stack) ? stack.Count : 0;

    public bool IsPooled(SceneObject root) => instances.ContainsKey(root);

    /// <summary>The components of every parked object (the renderer makes their GPU copies ahead).</summary>
    public List<Component> ParkedComponents => holding.ComponentList;

    /// <summary>A parked object of the template moved into <paramref name="scene"/>, or null when none is parked.</summary>
    public SceneObject? Take(string template, Scene scene, Vector3 position, Quaternion rotation)
    {
        if (!parked.TryGetValue(template, out var stack) || stack.Count == 0)
        {
            return null;
        }
        var root = stack.Pop();
        instances[root].RestorePoses();
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        holding.MoveRootTo(root, scene);
        ResetStarts(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>Registers a root just made from <paramref name="template"/> as one of the pool's.</summary>
    public void Adopt(string template, SceneObject root)
    {
        instances[root] = new PooledInstance(template, root);
        if (!parked.ContainsKey(template))
        {
            parked[template] = new Stack<SceneObject>();
        }
    }

    /// <summary>Makes room for <paramref name="count"/> objects of the template: in its pool, and in
    /// <paramref name="scene"/> for that many out at once, so that taking and parking them later grows
    /// no list.</summary>
    public void Reserve(string template, int count, Scene scene)
    {
        var stack = parked[template];
        stack.EnsureCapacity(count);
        if (stack.Count > 0)
        {
            scene.Reserve(count, count * instances[stack.Peek()].ComponentCount);
        }
    }

    /// <summary>Lets a pooled root go: deactivated (its hooks run), its routines and calls stopped, parked.</summary>
    public void Park(SceneObject root)
    {
        root.SetActive(false);
        StopScheduled(root);
        root.Scene?.MoveRootTo(root, holding);
        parked[instances[root].Template].Push(root);
    }

    /// <summary>Forgets pooled roots that were destroyed for good (with a scene that unloaded while one
    /// was out and no destroy of it was due).</summary>
    public void ForgetDestroyed()
    {
        foreach (var root in instances.Keys)
        {
            if (root.IsDestroyed)
            {
                gone.Add(root);
            }
        }
        foreach (var root in gone)
        {
            instances.Remove(root);
        }
        gone.Clear();
    }

    /// <summary>Destroys every parked object (shutdown).</summary>
    public void Clear()
    {
        foreach (var stack in parked.Values)
        {
            while (stack.Count > 0)
            {
                stack.Pop().DestroySubtree();
            }
        }
        holding.Compact();
        instances.Clear();
    }

    private static void ResetStarts(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].IsStarted = false;
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            ResetStarts(children[i]);
        }
    }

    private static void StopScheduled(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            EngineRuntime.Current.Scheduler.RemoveAll(list[i]);
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            StopScheduled(children[i]);
        }
    }
}
