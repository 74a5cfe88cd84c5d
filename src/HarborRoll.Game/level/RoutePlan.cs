using System.Numerics;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Game.Level;

/// <summary>One waypoint of a level's route: where the ball's centre should pass, how long to hold
/// still there (a moving platform to wait for), whether to press the camera button on arrival, and
/// an optional cruising speed for the leg that ends here.</summary>
public readonly record struct RoutePoint(Vector3 At, float Wait, bool Camera, float? Speed);

/// <summary>
/// The "route" section of a level file, which the game ignores and the route bot follows:
/// <code>
/// "route": { "timeLimit": 60, "cruise": 4.5,
///            "points": [ { "at": [0, 0.5, 19], "camera": true }, { "at": [14, 0.5, 19], "wait": 2, "speed": 3 } ] }
/// </code>
/// </summary>
public sealed class RoutePlan
{
    public const float DefaultTimeLimit = 90f;
    public const float DefaultCruise = 4.5f;

    public required IReadOnlyList<RoutePoint> Points { get; init; }

    /// <summary>Game seconds the bot may take before it gives the level up.</summary>
    public float TimeLimit { get; init; } = DefaultTimeLimit;

    /// <summary>Cruising speed on straight legs, units per second.</summary>
    public float Cruise { get; init; } = DefaultCruise;

    /// <summary>The route of a scene file, or null when it has none.</summary>
    public static RoutePlan? From(SceneDescription scene)
    {
        if (!scene.Extras.TryGetValue("route", out var node))
        {
            return null;
        }
        var route = node as JObject ?? throw new FormatException($"{scene.File}: \"route\" must be an object.");
        var points = new List<RoutePoint>();
        if (route.Get("points") is not JArray list || list.Items.Count == 0)
        {
            throw new FormatException($"{scene.File}: the route needs a non-empty \"points\" list.");
        }
        foreach (var item in list.Items)
        {
            var p = item as JObject ?? throw new FormatException($"{scene.File}, line {item.Line}: each route point is an object.");
            points.Add(new RoutePoint(
                Vector(p.Get("at"), scene.File, p.Line),
                Number(p.Get("wait")) ?? 0f,
                p.Get("camera") is JBool { Value: true },
                Number(p.Get("speed"))));
        }
        return new RoutePlan
        {
            Points = points,
            TimeLimit = Number(route.Get("timeLimit")) ?? DefaultTimeLimit,
            Cruise = Number(route.Get("cruise")) ?? DefaultCruise,
        };
    }

    private static float? Number(JNode? node) => node is JNumber n ? (float)n.Value : null;

    private static Vector3 Vector(JNode? node, string file, int line)
    {
        if (node is JArray { Items.Count: 3 } a && a.Items.All(i => i is JNumber))
        {
            return new Vector3((float)((JNumber)a.Items[0]).Value, (float)((JNumber)a.Items[1]).Value, (float)((JNumber)a.Items[2]).Value);
        }
        throw new FormatException($"{file}, line {line}: a route point needs \"at\": [x, y, z].");
    }
}
