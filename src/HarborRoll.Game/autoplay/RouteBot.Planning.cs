/*
 * Prepares a run before the bot starts steering. OnStart records the starting clock, gems, lives,
 * ball position and ball radius, then collects the cutter boxes that Survey measures and resolves
 * the names in the route through Named and FindByPath. The rides, movers and hazards arrays share
 * their index with Plan.Points, which is how the holding code finds the object for a waypoint. An
 * empty route or an unresolved name ends setup early through Finish.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Autoplay;

/// <summary>Setting out: the objects the route names, resolved once at the start, and the course the bot measures.</summary>
public sealed partial class RouteBot
{
    /// <summary>The object at a path like "/Level/Raft1" in the active scene, or null.</summary>
    public static SceneObject? FindByPath(string path)
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null || string.IsNullOrEmpty(path) || path[0] != '/')
        {
            return null;
        }
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0)
        {
            return null;
        }
        // Only the first live root with the matching name is searched, with no fallback to a later
        // root of the same name.
        SceneObject? current = null;
        foreach (var root in scene.RootObjects)
        {
            if (root.Name == names[0] && !root.IsDestroyed)
            {
                current = root;
                break;
            }
        }
        for (int i = 1; i < names.Length && current != null; i++)
        {
            current = current.FindChild(names[i]);
        }
        return current;
    }

    protected override void OnStart()
    {
        startTime = Time.Now;
        startGems = Prefs.GetInt("gem", 0);
        var scene = SceneManager.ActiveScene;
        gemsInLevel = scene?.AllObjects().Count(o => o.CompareTag("gem")) ?? 0;
        lastLives = GameManager.lifeInt;
        par = LevelInfo.Current?.Par ?? 0f;
        var ball = SceneManager.FindComponent<BallManager>();
        legStart = ball?.Transform.Position ?? Vector3.Zero;
        // legStart moves on as waypoints are passed, while routeStart stays put so that Rejoin can
        // measure the first leg from it.
        routeStart = legStart;
        if (ball?.Owner.GetComponent<SphereCollider>() is { } sphere)
        {
            // The largest axis scale sets the radius, so 0.5 under a scale of (1, 2, 1) gives 1.
            var s = ball.Owner.Transform.LossyScale;
            ballRadius = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
        if (Plan == null || Plan.Points.Count == 0)
        {
            Finish(false, "the level has no route");
            return;
        }
        if (scene != null)
        {
            course = CourseGeometry.Of(scene);
            var list = new List<int>();
            for (int i = 0; i < course.Count; i++)
            {
                if (course.Owner(i).CompareTag("cutter"))
                {
                    list.Add(i);
                }
            }
            cutters = list.ToArray();
        }
        int n = Plan.Points.Count;
        // Sized now: the first camera press of a round would otherwise grow the set mid-play.
        cameraPressed.EnsureCapacity(n);
        rides = new SceneObject?[n];
        movers = new SceneObject?[n];
        hazards = new SceneObject?[n];
        for (int i = 0; i < n; i++)
        {
            var p = Plan.Points[i];
            // The first name that fails stops the loop, leaving later entries null.
            if (!Named(p.Ride, out rides[i]) || !Named(p.WaitFor?.Object, out movers[i]) || !Named(p.Hazard?.Object, out hazards[i]))
            {
                return;
            }
        }
    }

    /// <summary>
    /// A null path means the waypoint names nothing and succeeds with a null object; an empty
    /// string counts as a name and fails.
    /// </summary>
    private bool Named(string? path, out SceneObject? obj)
    {
        obj = null;
        if (path == null)
        {
            return true;
        }
        obj = FindByPath(path);
        if (obj == null)
        {
            Finish(false, $"the route names \"{path}\", which the level does not have");
            return false;
        }
        return true;
    }
}
