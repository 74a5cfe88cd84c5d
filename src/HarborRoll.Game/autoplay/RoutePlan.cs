using System.Globalization;
using System.Numerics;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Autoplay;

/// <summary>Which way a camera press on arrival turns the view.</summary>
public enum CameraTurn
{
    None,

    /// <summary>The quarter-turn button: yaw +90 degrees.</summary>
    Right,

    /// <summary>A quarter turn the other way: yaw −90 degrees.</summary>
    Left,
}

/// <summary>
/// Hold at a waypoint until a named object (a raft, a lift) is near a place: the bot reads where the
/// object is instead of waiting a fixed time.
/// </summary>
/// <param name="Object">Path of the object, e.g. "/Level/Raft1".</param>
/// <param name="Near">World position the object's origin must be near.</param>
/// <param name="Within">How near, in units.</param>
/// <param name="Moving">When set, the object must also be moving this way (dot product above zero).</param>
public sealed record MoverWait(string Object, Vector3 Near, float Within, Vector3? Moving);

/// <summary>
/// Hold at a waypoint until a named hazard (a sliding saw, a gust, a gate) is in a safe phase: at
/// least <paramref name="Clear"/> units from the place the ball is about to cross and moving away
/// from it (or standing still), or switched off (inactive). A gusting wind zone is safe once a gust
/// has died down (the lull is ahead); a steady one is never waited for. A sliding gate is safe
/// while it stands fully open and is not in its last second.
/// </summary>
/// <param name="Object">Path of the hazard, e.g. "/Level/Saw2".</param>
/// <param name="Clear">Distance the hazard's origin must keep from the crossing, in units.</param>
/// <param name="Crossing">The place the ball crosses; when null, the leg from this waypoint to the next.</param>
public sealed record HazardWindow(string Object, float Clear, Vector3? Crossing);

/// <summary>One waypoint of a level's route.</summary>
public sealed class RoutePoint
{
    /// <summary>Where the ball's centre should pass: world coordinates, or an offset from the ridden
    /// object's origin when <see cref="Ride"/> is set.</summary>
    public required Vector3 At { get; init; }

    /// <summary>Seconds to hold still on arrival (a fixed wait; older routes use it for rafts).</summary>
    public float Wait { get; init; }

    /// <summary>The camera press made on arrival, if any.</summary>
    public CameraTurn Turn { get; init; }

    /// <summary>True when the bot presses a camera button on arrival.</summary>
    public bool Camera => Turn != CameraTurn.None;

    /// <summary>Cruising speed for the leg that ends here, units per second; null for the route's.</summary>
    public float? Speed { get; init; }

    /// <summary>Path of the mover the ball rides at this waypoint; <see cref="At"/> is then relative to
    /// it and the bot keeps station on it while it holds here.</summary>
    public string? Ride { get; init; }

    /// <summary>Hold here until this mover is near a place.</summary>
    public MoverWait? WaitFor { get; init; }

    /// <summary>Hold here until this hazard is in a safe phase.</summary>
    public HazardWindow? Hazard { get; init; }

    /// <summary>The leg that ends here leaves the ground on purpose (a jump): no surface is needed under it.</summary>
    public bool Jump { get; init; }

    /// <summary>Line in the scene file where the point was written.</summary>
    public int Line { get; init; }
}

/// <summary>
/// The "route" section of a level, which the game ignores and the route bot follows and the level
/// checks read. Every field but "points" and each point's "at" is optional:
/// <code>
/// "route": {
///   "timeLimit": 60,            // game seconds the bot may take before it gives up (default 90)
///   "cruise": 4.5,              // cruising speed on straight legs, units/s (default 4.5)
///   "timingHazards": ["/Level/Saw2"],  // cutters the route passes closer than a safe distance on purpose
///   "notes": ["free text"],     // remarks for people reading the bot's output
///   "points": [
///     { "at": [0, 0.5, 19],     // ball-centre position (world, or relative to "ride")
///       "wait": 2,              // hold this many seconds on arrival
///       "camera": true,         // press the camera button on arrival: true or "right" (+90), "left" (−90)
///       "speed": 3,             // cruising speed of the leg that ends here
///       "ride": "/Level/Raft1", // "at" is an offset from this mover; keep station on it while holding
///       "waitFor": { "object": "/Level/Raft1", "near": [0, -0.15, 12.5], "within": 0.3, "moving": [1, 0, 0] },
///                               // hold until the mover's origin is within "within" (default 0.3) of
///                               // "near", and moving that way when "moving" is given
///       "hazard": { "object": "/Level/Saw2", "clear": 1.2, "at": [2, 0.5, 20] },
///                               // hold until the hazard is "clear" (default 1.2) from "at" (default:
///                               // the leg to the next point) and not closing in, or inactive;
///                               // a gusting wind zone: until a gust has just died down;
///                               // a sliding gate: until it is open and not about to shut
///       "jump": true,           // the leg ending here is airborne by design
///       "comment": "free text" }
///   ] }
/// </code>
/// The conditions of one point are met one after the other: the fixed wait, then the mover, then the
/// hazard window. A hazard named by a point counts as a timing hazard.
/// </summary>
public sealed class RoutePlan
{
    public const float DefaultTimeLimit = 90f;
    public const float DefaultCruise = 4.5f;
    public const float DefaultWithin = 0.3f;
    public const float DefaultClear = 1.2f;

    private static readonly HashSet<string> RouteKeys = new(StringComparer.Ordinal) { "timeLimit", "cruise", "timingHazards", "notes", "points", "comment" };
    private static readonly HashSet<string> PointKeys = new(StringComparer.Ordinal) { "at", "wait", "camera", "speed", "ride", "waitFor", "hazard", "jump", "comment" };
    private static readonly HashSet<string> WaitForKeys = new(StringComparer.Ordinal) { "object", "near", "within", "moving" };
    private static readonly HashSet<string> HazardKeys = new(StringComparer.Ordinal) { "object", "clear", "at" };

    public required IReadOnlyList<RoutePoint> Points { get; init; }

    /// <summary>Game seconds the bot may take before it gives the level up.</summary>
    public float TimeLimit { get; init; } = DefaultTimeLimit;

    /// <summary>Cruising speed on straight legs, units per second.</summary>
    public float Cruise { get; init; } = DefaultCruise;

    /// <summary>Hazards the route passes close to on purpose, timed by the bot: the ones the route
    /// lists and the ones its points wait for.</summary>
    public IReadOnlyList<string> TimingHazards { get; init; } = Array.Empty<string>();

    /// <summary>Free-text remarks.</summary>
    public IReadOnlyList<string> Notes { get; init; } = Array.Empty<string>();

    /// <summary>True when the route times its run past the hazard at this path.</summary>
    public bool IsTimingHazard(string path) => TimingHazards.Contains(path, StringComparer.Ordinal);

    /// <summary>The route of a scene file, or null when it has none.</summary>
    public static RoutePlan? From(SceneDescription scene)
    {
        if (!scene.Extras.TryGetValue("route", out var node))
        {
            return null;
        }
        string file = scene.File;
        var route = node as JObject ?? throw Fault(file, node.Line, "\"route\" must be an object");
        CheckKeys(route, RouteKeys, file, "the route");
        var points = new List<RoutePoint>();
        if (route.Get("points") is not JArray list || list.Items.Count == 0)
        {
            throw Fault(file, route.Line, "the route needs a non-empty \"points\" list");
        }
        var hazards = new List<string>();
        if (route.Get("timingHazards") is { } th)
        {
            hazards.AddRange(Texts(th, file, "timingHazards"));
        }
        var notes = route.Get("notes") is { } n ? Texts(n, file, "notes") : new List<string>();
        for (int i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            string where = $"route point {i + 1}";
            var p = item as JObject ?? throw Fault(file, item.Line, $"{where} must be an object");
            CheckKeys(p, PointKeys, file, where);
            var point = new RoutePoint
            {
                At = Vector(p.Get("at"), file, p.Line, where, "at") ?? throw Fault(file, p.Line, $"{where} needs \"at\": [x, y, z]"),
                Wait = Number(p.Get("wait"), file, where, "wait") ?? 0f,
                Turn = Turn(p.Get("camera"), file, where),
                Speed = Number(p.Get("speed"), file, where, "speed"),
                Ride = Text(p.Get("ride"), file, where, "ride"),
                WaitFor = WaitFor(p.Get("waitFor"), file, where),
                Hazard = Hazard(p.Get("hazard"), file, where),
                Jump = Flag(p.Get("jump"), file, where, "jump"),
                Line = p.Line,
            };
            if (point.Hazard != null && !hazards.Contains(point.Hazard.Object, StringComparer.Ordinal))
            {
                hazards.Add(point.Hazard.Object);
            }
            points.Add(point);
        }
        return new RoutePlan
        {
            Points = points,
            TimeLimit = Number(route.Get("timeLimit"), file, "the route", "timeLimit") ?? DefaultTimeLimit,
            Cruise = Number(route.Get("cruise"), file, "the route", "cruise") ?? DefaultCruise,
            TimingHazards = hazards,
            Notes = notes,
        };
    }

    private static FormatException Fault(string file, int line, string message) =>
        new(string.Create(CultureInfo.InvariantCulture, $"{file}:{line}: {message}."));

    private static void CheckKeys(JObject obj, HashSet<string> known, string file, string where)
    {
        foreach (var (key, _, line) in obj.Members)
        {
            if (!known.Contains(key))
            {
                throw Fault(file, line, $"{where}: unknown field \"{key}\" (expected one of {string.Join(", ", known.Select(k => "\"" + k + "\""))})");
            }
        }
    }

    private static float? Number(JNode? node, string file, string where, string field) => node switch
    {
        null => null,
        JNumber n => (float)n.Value,
        _ => throw Fault(file, node.Line, $"{where}: \"{field}\" must be a number, not {node.Kind}"),
    };

    private static bool Flag(JNode? node, string file, string where, string field) => node switch
    {
        null => false,
        JBool b => b.Value,
        _ => throw Fault(file, node.Line, $"{where}: \"{field}\" must be true or false, not {node.Kind}"),
    };

    private static string? Text(JNode? node, string file, string where, string field) => node switch
    {
        null => null,
        JString { Value.Length: > 0 } s => s.Value,
        _ => throw Fault(file, node.Line, $"{where}: \"{field}\" must be an object path like \"/Level/Raft1\""),
    };

    private static List<string> Texts(JNode node, string file, string field)
    {
        if (node is JArray a && a.Items.All(i => i is JString))
        {
            return a.Items.Select(i => ((JString)i).Value).ToList();
        }
        throw Fault(file, node.Line, $"the route: \"{field}\" must be a list of texts");
    }

    private static CameraTurn Turn(JNode? node, string file, string where) => node switch
    {
        null => CameraTurn.None,
        JBool { Value: false } => CameraTurn.None,
        JBool { Value: true } => CameraTurn.Right,
        JString { Value: "right" } => CameraTurn.Right,
        JString { Value: "left" } => CameraTurn.Left,
        _ => throw Fault(file, node.Line, $"{where}: \"camera\" must be true, \"right\" or \"left\""),
    };

    private static MoverWait? WaitFor(JNode? node, string file, string where)
    {
        if (node == null)
        {
            return null;
        }
        var o = node as JObject ?? throw Fault(file, node.Line, $"{where}: \"waitFor\" must be an object with \"object\" and \"near\"");
        string at = where + " waitFor";
        CheckKeys(o, WaitForKeys, file, at);
        return new MoverWait(
            Text(o.Get("object"), file, at, "object") ?? throw Fault(file, o.Line, $"{at}: needs \"object\": \"/Level/...\""),
            Vector(o.Get("near"), file, o.Line, at, "near") ?? throw Fault(file, o.Line, $"{at}: needs \"near\": [x, y, z]"),
            Number(o.Get("within"), file, at, "within") ?? DefaultWithin,
            Vector(o.Get("moving"), file, o.Line, at, "moving"));
    }

    private static HazardWindow? Hazard(JNode? node, string file, string where)
    {
        if (node == null)
        {
            return null;
        }
        var o = node as JObject ?? throw Fault(file, node.Line, $"{where}: \"hazard\" must be an object with \"object\"");
        string at = where + " hazard";
        CheckKeys(o, HazardKeys, file, at);
        return new HazardWindow(
            Text(o.Get("object"), file, at, "object") ?? throw Fault(file, o.Line, $"{at}: needs \"object\": \"/Level/...\""),
            Number(o.Get("clear"), file, at, "clear") ?? DefaultClear,
            Vector(o.Get("at"), file, o.Line, at, "at"));
    }

    private static Vector3? Vector(JNode? node, string file, int line, string where, string field)
    {
        if (node == null)
        {
            return null;
        }
        if (node is JArray { Items.Count: 3 } a && a.Items.All(i => i is JNumber))
        {
            return new Vector3((float)((JNumber)a.Items[0]).Value, (float)((JNumber)a.Items[1]).Value, (float)((JNumber)a.Items[2]).Value);
        }
        throw Fault(file, node.Line > 0 ? node.Line : line, $"{where}: \"{field}\" must be [x, y, z]");
    }
}
