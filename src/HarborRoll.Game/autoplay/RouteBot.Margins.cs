/*
 * Tracks the tightest moments of a run by lowering two running minimums: the gap from the ball's
 * surface to a cutter, and the distance to an edge while it rolls.
 */
using System.Numerics;

namespace HarborRoll.Game.Autoplay;

/// <summary>How close the ball comes to an edge and to a cutter, measured every few steps.</summary>
public sealed partial class RouteBot
{
    private void Survey(Vector3 ball)
    {
        if (course == null || steps++ % SurveyEvery != 0)
        {
            return;
        }
        course.Refresh();
        foreach (int i in cutters)
        {
            if (course.Box(i).Enabled && course.Owner(i).ActiveInHierarchy)
            {
                cutterMargin = MathF.Min(cutterMargin, course.Distance(i, ball) - ballRadius);
            }
        }
        // The edge counts only while a top lies within 0.1 of the ball's underside, so flight
        // leaves the margin alone: radius 0.5 at height 2 accepts a top at 1.45 but not 1.35.
        if (course.TryGround(ball.X, ball.Z, ball.Y, ball.Y - ballRadius - 0.3f, out float ground, out _) && ground >= ball.Y - ballRadius - 0.1f)
        {
            float edge = course.EdgeDistance(ball, ground, EdgeHorizon);
            if (edge < edgeMargin)
            {
                edgeMargin = edge;
                EdgeMarginAt = ball;
            }
        }
    }

    /// <summary>Distance from a point to the segment a–b.</summary>
    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // A segment of no length would divide by zero, so it is measured from a.
        float t = len < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}
