namespace HarborRoll.Engine;

/// <summary>The frame loop's walks over the components of the running scenes, in creation order:
/// start hooks, per-step hooks and updates. Walking allocates nothing; a hook that moves its object to
/// another scene (kept across loads) takes it out of the list being walked, which the walk allows for.</summary>
internal static class ComponentPasses
{
    public static void RunStarts(List<Scene> running)
    {
        for (int s = 0; s < running.Count; s++)
        {
            var list = running[s].ComponentList;
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsStarted && c.IsCreated && c.IsActiveAndEnabled)
                {
                    c.RunStart();
                    // A start hook that moves its object to another scene (kept across loads)
                    // takes it out of this list; look at the same index again.
                    if (i < list.Count && list[i] != c)
                    {
                        i--;
                        n--;
                    }
                }
            }
        }
    }

    public static void RunUpdates(List<Scene> running, float dt)
    {
        for (int s = 0; s < running.Count; s++)
        {
            var list = running[s].ComponentList;
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var c = list[i];
                if (c.WantsUpdate && c.IsStarted && c.IsActiveAndEnabled)
                {
                    c.RunUpdate(dt);
                    if (i < list.Count && list[i] != c)
                    {
                        i--;
                        n--;
                    }
                }
            }
        }
    }

    /// <summary>The per-step hooks of every started, active and enabled component of the running
    /// scenes, in creation order, before one physics step.</summary>
    public static void RunFixedSteps(List<Scene> running, float stepSeconds)
    {
        for (int s = 0; s < running.Count; s++)
        {
            var list = running[s].ComponentList;
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var c = list[i];
                if (c.WantsFixedStep && c.IsStarted && c.IsActiveAndEnabled)
                {
                    c.RunFixedStep(stepSeconds);
                    if (i < list.Count && list[i] != c)
                    {
                        i--;
                        n--;
                    }
                }
            }
        }
    }
}
