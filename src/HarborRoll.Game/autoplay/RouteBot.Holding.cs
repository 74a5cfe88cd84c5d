using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Autoplay;

/// <summary>Waypoints the bot holds at: the fixed wait, the mover it waits for, the hazard window it times, and picking the route up again after a lost life.</summary>
public sealed partial class RouteBot
{
    private void Arrive(GameManager gm, int index)
    {
        var point = Plan!.Points[index];
        if (point.Camera && cameraPressed.Add(index))
        {
            Turn(gm, point.Turn);
        }
        if (point.Wait > 0f || point.WaitFor != null || point.Ride != null || (point.Hazard != null && !IgnoreHazards))
        {
            holding = true;
            waitUntil = Time.Now + point.Wait;
            watchSeen = false;
            gustSeen = false;
            hazardPrevious = float.NaN;
            return;
        }
        legStart = point.At;
        target++;
    }

    /// <summary>True once every condition of the waypoint the bot holds at is met.</summary>
    private bool Ready(int index, Vector3 place)
    {
        var point = Plan!.Points[index];
        if (Time.Now < waitUntil)
        {
            return false;
        }
        if (point.WaitFor is { } w && movers[index] is { } mover)
        {
            var at = mover.Transform.Position;
            var velocity = watchSeen ? at - watchPrevious : Vector3.Zero;
            bool seen = watchSeen;
            watchPrevious = at;
            watchSeen = true;
            if (Vector3.Distance(at, w.Near) > w.Within)
            {
                return false;
            }
            if (w.Moving is { } way && (!seen || Vector3.Dot(velocity, way) <= 0f))
            {
                return false;
            }
        }
        if (point.Hazard is { } h && hazards[index] is { } hazard && !IgnoreHazards)
        {
            if ((hazard.GetComponent<WindZone>() ?? hazard.Parent?.GetComponent<WindZone>()) is { } wind)
            {
                // A gusting wind (named by its zone or its streaks) is passed in a lull: go as soon as
                // a gust the bot saw has died down, so the whole calm is ahead. A steady wind has no
                // lull to wait for.
                bool blowing = wind.Blowing;
                bool sawGust = gustSeen;
                gustSeen |= blowing;
                return wind.GustPeriod <= 0f || (!blowing && sawGust);
            }
            if ((hazard.GetComponent<SlidingGate>() ?? hazard.Parent?.GetComponent<SlidingGate>()) is { } gate)
            {
                // A gate (named by itself or its door) is passed once it stands fully open and is
                // not about to shut.
                return gate.Opened >= 0.999f && !gate.Closing;
            }
            if (!hazard.ActiveInHierarchy)
            {
                return true;
            }
            var at = hazard.Transform.Position;
            float d;
            if (h.Crossing is { } c)
            {
                d = Vector3.Distance(at, c);
            }
            else
            {
                var next = index + 1 < Plan.Points.Count ? Place(index + 1) : place;
                d = DistanceToSegment(at, place, next);
            }
            float before = hazardPrevious;
            hazardPrevious = d;
            if (float.IsNaN(before) || d < h.Clear || d < before - 1e-4f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>After a respawn: go on from the leg nearest to where the ball is now.</summary>
    private void Rejoin(Vector3 position)
    {
        var points = Plan!.Points;
        var flat = new Vector3(1, 0, 1);
        float best = float.MaxValue;
        int bestIndex = 0;
        var bestStart = routeStart;
        for (int i = 0; i < points.Count; i++)
        {
            var a = i == 0 ? routeStart : Place(i - 1);
            var b = Place(i);
            var ab = (b - a) * flat;
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot((position - a) * flat, ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector3.Distance(position * flat, (a * flat) + ab * t);
            if (d < best - 1e-3f)
            {
                best = d;
                bestIndex = i;
                bestStart = a;
            }
        }
        target = bestIndex;
        legStart = bestStart;
        holding = false;
        waitUntil = double.NegativeInfinity;
    }
}
