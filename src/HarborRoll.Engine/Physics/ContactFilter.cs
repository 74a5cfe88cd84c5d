using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HarborRoll.Engine.Physics;

/// <summary>
/// Sees every contact the narrow phase finds, before it reaches the solver:
/// <list type="bullet">
/// <item>Trigger shapes never push: an overlap with one is recorded as a trigger pair and dropped.</item>
/// <item>A ball (a sphere on a dynamic body) rolling over the seam between two boxes, or over the
/// edges inside a triangle floor, gets contacts at the edge ahead of its lowest point, with normals
/// tilted back, and hops. Its contact normal is snapped to the face of the box or triangle when it is
/// within 15 degrees of it, and the contact point is moved to straight under the ball's centre along
/// that normal, where a ball on a flat floor really touches.</item>
/// <item>Other contacts go through the default triangle-edge filter of the simulation.</item>
/// </list>
/// Runs on the stepping thread; the world steps single-threaded, so the recording needs no locks.
/// </summary>
internal sealed class ContactFilter : INarrowPhaseFilter
{
    /// <summary>cos 15°: normals closer than this to a face normal are snapped to it.</summary>
    private const float SnapCosine = 0.9659258f;

    private readonly TriangleEdgeCollisionFilter edges = new();
    private readonly ContactTracker tracker;

    public ContactFilter(ContactTracker tracker)
    {
        this.tracker = tracker;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IOwnedShape ownedA || shapeB is not IOwnedShape ownedB)
        {
            return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
        var a = ownedA.Info;
        var b = ownedB.Info;
        if (a.IsTrigger || b.IsTrigger)
        {
            if (a.IsTrigger != b.IsTrigger && penetration >= 0f && (a.Body.Rigid != null || b.Body.Rigid != null))
            {
                tracker.RecordTrigger(a.Body, b.Body);
            }
            return false;
        }

        bool keep = true;
        if (a.Kind == ShapeKind.Sphere && a.Body.Mode == BodyMode.Dynamic)
        {
            SettleBall(a, b, shapeB, ballIsA: true, ref pointA, ref pointB, ref normal, penetration);
        }
        else if (b.Kind == ShapeKind.Sphere && b.Body.Mode == BodyMode.Dynamic)
        {
            SettleBall(b, a, shapeA, ballIsA: false, ref pointA, ref pointB, ref normal, penetration);
        }
        else
        {
            keep = edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        return keep;
    }

    /// <summary>The normal pushes shape B along it and shape A against it; so the surface the ball
    /// rests on faces the ball along <c>outward</c>.</summary>
    private static void SettleBall(ShapeInfo ball, ShapeInfo other, RigidBodyShape otherShape, bool ballIsA,
        ref JVector pointA, ref JVector pointB, ref JVector normal, float penetration)
    {
        Vector3 n = normal;
        Vector3 outward = ballIsA ? -n : n;
        if (other.Kind == ShapeKind.Box)
        {
            outward = SnapToBoxFace(outward, other.Body.Simulation.Orientation);
        }
        else if (other.Kind == ShapeKind.Triangle && otherShape is TriangleShape triangle)
        {
            outward = SnapToTriangle(outward, triangle);
        }

        var body = ball.Body.Simulation;
        Vector3 center = body.Position;
        if (ball.LocalCenter != Vector3.Zero)
        {
            center += Vector3.Transform(ball.LocalCenter, (Quaternion)body.Orientation);
        }
        Vector3 ballPoint = center - outward * ball.Radius;
        Vector3 otherPoint = ballPoint + outward * penetration;
        if (ballIsA)
        {
            pointA = ballPoint;
            pointB = otherPoint;
            normal = -outward;
        }
        else
        {
            pointA = otherPoint;
            pointB = ballPoint;
            normal = outward;
        }
    }

    private static Vector3 SnapToBoxFace(Vector3 outward, Quaternion orientation)
    {
        Vector3 best = outward;
        float bestDot = SnapCosine;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int i = 0; i < 3; i++)
        {
            var axis = Vector3.Transform(axes[i], orientation);
            float d = Vector3.Dot(axis, outward);
            if (MathF.Abs(d) >= bestDot)
            {
                bestDot = MathF.Abs(d);
                best = d > 0f ? axis : -axis;
            }
        }
        return best;
    }

    private static Vector3 SnapToTriangle(Vector3 outward, TriangleShape triangle)
    {
        triangle.GetWorldVertices(out JVector ja, out JVector jb, out JVector jc);
        Vector3 a = ja;
        Vector3 face = Vector3.Cross((Vector3)jb - a, (Vector3)jc - a);
        float length = face.Length();
        if (length < 1e-12f)
        {
            return outward;
        }
        face /= length;
        float d = Vector3.Dot(face, outward);
        if (MathF.Abs(d) >= SnapCosine)
        {
            return d > 0f ? face : -face;
        }
        return outward;
    }
}
