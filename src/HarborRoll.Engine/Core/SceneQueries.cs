/*
 * Searches the running scenes directly, with no index. Object lookups walk each scene's root trees
 * depth first, while component lookups scan the scene's flat component list. The single-result
 * searches go from the last scene in the list to the first and stop at the first match; the
 * collecting search goes forward through the whole list.
 */
namespace HarborRoll.Engine;

/// <summary>Looks up objects and components in the running scenes, the active scene first.</summary>
internal static class SceneQueries
{
    /// <summary>First active object with this name or tag (whichever is given).</summary>
    public static SceneObject? FindActive(List<Scene> running, string? name, string? tag)
    {
        for (int s = running.Count - 1; s >= 0; s--)
        {
            var roots = running[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindActive(roots[i], name, tag);
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public static T? FindComponent<T>(List<Scene> running) where T : class
    {
        for (int s = running.Count - 1; s >= 0; s--)
        {
            var list = running[s].ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // The owner must be active in its hierarchy, but Enabled is not tested, so a
                // disabled component on an active object still matches.
                if (TypeMatch<T>.As(c) is { } t && !c.IsDestroyed && c.Owner.ActiveInHierarchy)
                {
                    return t;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, and includes components on inactive
    /// objects, unlike FindComponent.
    /// </summary>
    public static void FindAllComponents<T>(List<Scene> running, List<T> into) where T : class
    {
        for (int s = 0; s < running.Count; s++)
        {
            var list = running[s].ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (TypeMatch<T>.As(list[i]) is { } t && !list[i].IsDestroyed)
                {
                    into.Add(t);
                }
            }
        }
    }

    private static SceneObject? FindActive(SceneObject o, string? name, string? tag)
    {
        // An inactive object makes its whole subtree inactive, so the walk can stop here without
        // missing an active descendant.
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if ((name != null && o.Name == name) || (tag != null && o.Tag == tag))
        {
            return o;
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindActive(children[i], name, tag);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }
}
