/*
 * Turns the route's current waypoint into button events on the level manager, one decision per
 * call from Decide, which has already checked that Plan is set. Drive works out a wanted
 * horizontal velocity, Steer compares it with the ball's real velocity and picks a direction, and
 * Hold sends the release and press. Between steps, target, legStart and holding describe the leg,
 * while held and heldSteps describe the button.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Autoplay;

/// <summary>Driving along the route: heading for the next waypoint, and the one button (or camera press) that gets the ball there.</summary>
public sealed partial class RouteBot
{
    /// <summary>Where waypoint i is now: its own place, or its place on the mover it rides.</summary>
    private Vector3 Place(int i)
    {
        var p = Plan!.Points[i];
        var ride = rides[i];
        // The offset is added in world axes, so turning the mover does not turn it.
        return ride != null ? ride.Transform.Position + p.At : p.At;
    }

    private void Drive(GameManager gm, RigidBody body, Vector3 position)
    {
        var points = Plan!.Points;
        var flat = new Vector3(1, 0, 1);
        int index = Math.Min(target, points.Count - 1);
        bool last = target >= points.Count - 1;
        var point = points[index];
        var place = Place(index);
        var toTarget = (place - position) * flat;

        if (holding)
        {
            // The wanted speed grows with the distance: 0.4 units off asks for 0.6 units per
            // second back.
            Steer(gm, body, toTarget * HoldGain);
            if (Ready(index, place))
            {
                holding = false;
                // The next leg is measured from where the ball really is on release, not from the
                // waypoint.
                legStart = position;
                target++;
            }
            return;
        }

        var leg = (place - legStart) * flat;
        // A leg shorter than a thousandth of a unit has no usable direction, and normalizing a
        // zero vector would give NaN.
        var legDirection = leg.LengthSquared() > 1e-6f ? Vector3.Normalize(leg) : (toTarget.LengthSquared() > 1e-6f ? Vector3.Normalize(toTarget) : Vector3.UnitZ);
        // Catches a ball that crosses the waypoint's plane outside the arrival radius. A ridden
        // point is left out because it moves while legStart stays put.
        bool passed = point.Ride == null && Vector3.Dot(position * flat - place * flat, legDirection) > 0f;
        if (!last && (toTarget.Length() < ArriveRadius || passed))
        {
            Arrive(gm, index);
            return;
        }
        // Add returns false for an index already in the set, so the press happens once although
        // this test runs again on later steps.
        if (last && point.Camera && toTarget.Length() < ArriveRadius && cameraPressed.Add(index))
        {
            Turn(gm, point.Turn);
        }

        float cruise = point.Speed ?? Plan.Cruise;
        float distance = Vector3.Dot(toTarget, legDirection);
        // Braking curve, the square root of 2ad plus the corner speed: 0.5 units before a corner
        // it allows about 1.58 + 1.6 = 3.18. The last point is taken at cruise.
        float speed = last ? cruise : Math.Min(cruise, MathF.Sqrt(2f * PlannedBraking * MathF.Max(0f, distance)) + CornerSpeed);
        if (point.Ride != null)
        {
            // A moving target: head straight for where it is now.
            var to = toTarget.LengthSquared() > 1e-6f ? Vector3.Normalize(toTarget) : legDirection;
            Steer(gm, body, to * MathF.Min(cruise, MathF.Sqrt(2f * PlannedBraking * toTarget.Length()) + 0.5f));
            return;
        }
        var fromStart = (position - legStart) * flat;
        // What remains without the part along the leg is the sideways drift; 0.5 units of it adds
        // 1.1 units per second back towards the line.
        var offLine = fromStart - legDirection * Vector3.Dot(fromStart, legDirection);
        Steer(gm, body, legDirection * speed - offLine * LineGain);
    }

    /// <summary>A camera press: the quarter-turn button, or its other way.</summary>
    private static void Turn(GameManager gm, CameraTurn turn)
    {
        if (turn == CameraTurn.Right)
        {
            gm.CamChange();
        }
        else if (turn == CameraTurn.Left)
        {
            gm.CamChangeBack();
        }
    }

    /// <summary>Picks the one button whose push brings the ball's velocity nearest the wanted one.</summary>
    private void Steer(GameManager gm, RigidBody body, Vector3 wantedVelocity)
    {
        var holder = gm.camHolder?.Transform;
        var right = holder?.Right ?? Vector3.UnitX;
        var forward = holder?.Forward ?? Vector3.UnitZ;
        // Flattened and rescaled so that the camera's pitch does not shrink an axis in the
        // comparison below.
        right = Vector3.Normalize(new Vector3(right.X, 0, right.Z));
        forward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        var error = wantedVelocity - body.Velocity * new Vector3(1, 0, 1);
        float alongRight = Vector3.Dot(error, right);
        float alongForward = Vector3.Dot(error, forward);
        Direction wanted;
        if (MathF.Max(MathF.Abs(alongRight), MathF.Abs(alongForward)) < DeadBand)
        {
            wanted = Direction.None;
        }
        else if (MathF.Abs(alongRight) > MathF.Abs(alongForward))
        {
            wanted = alongRight > 0 ? Direction.Right : Direction.Left;
        }
        else
        {
            wanted = alongForward > 0 ? Direction.Forward : Direction.Backward;
        }
        // A pressed button outlasts three differing or repeated decisions before it can change;
        // from None a press goes out at once.
        if (wanted != held && heldSteps < MinimumHoldSteps && held != Direction.None)
        {
            heldSteps++;
            return;
        }
        Hold(gm, wanted);
    }

    private void Hold(GameManager gm, Direction wanted)
    {
        if (wanted == held)
        {
            heldSteps++;
            return;
        }
        // The old button goes up before the new one goes down, so the bot never has two pressed.
        switch (held)
        {
            case Direction.Left:
                gm.leftUp();
                break;
            case Direction.Right:
                gm.rightUp();
                break;
            case Direction.Forward:
                gm.forwardUp();
                break;
            case Direction.Backward:
                gm.backwardUp();
                break;
            default:
                break;
        }
        switch (wanted)
        {
            case Direction.Left:
                gm.leftDown();
                break;
            case Direction.Right:
                gm.rightDown();
                break;
            case Direction.Forward:
                gm.forwardDown();
                break;
            case Direction.Backward:
                gm.backwardDown();
                break;
            default:
                break;
        }
        held = wanted;
        heldSteps = 0;
    }
}
