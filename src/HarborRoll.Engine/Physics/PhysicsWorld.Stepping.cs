using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HarborRoll.Engine.Physics;

/// <summary>Stepping: the fixed-step clock, taking over moved transforms, the step itself and writing poses back.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Advances the simulation by one frame's time on the world's own step clock: as many
    /// fixed steps as the accumulated time holds, each followed by its events. The running game steps
    /// every world together through <see cref="PhysicsSystem"/> instead, with the per-step hooks.</summary>
    internal void Advance(float deltaTime)
    {
        if (IsDisposed)
        {
            return;
        }
        int steps = StepsFor(ref accumulator, deltaTime);
        BeginFrame();
        for (int i = 0; i < steps && !IsDisposed; i++)
        {
            StepOnce(steps - i);
        }
        EndFrame(accumulator);
    }

    /// <summary>Adds a frame's time to a step clock and takes the whole steps out of it (at most
    /// <see cref="MaxStepsPerFrame"/>; time beyond that is dropped).</summary>
    internal static int StepsFor(ref double clock, float deltaTime)
    {
        clock += Math.Max(deltaTime, 0f);
        int steps = (int)Math.Floor(clock / StepSeconds + 1e-6);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            clock = steps * (double)StepSeconds;
        }
        clock = Math.Max(0.0, clock - steps * (double)StepSeconds);
        return steps;
    }

    /// <summary>Once a frame, before its steps.</summary>
    internal void BeginFrame()
    {
        if (!IsDisposed)
        {
            Prepare();
            MarkFrameMoves();
        }
    }

    /// <summary>Notes the bodies whose transform code moved since the last step, before this frame's
    /// per-step hooks run. Those moves (once a frame) are spread over the frame's steps; a move made
    /// in a per-step hook is reached in that one step, so stepped motion is the same at any frame rate.</summary>
    private void MarkFrameMoves()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Transform.Version != body.SyncedVersion)
            {
                body.MovedBeforeSteps = true;
            }
        }
    }

    /// <summary>One fixed step and its events; <paramref name="stepsLeftInFrame"/> counts this one.</summary>
    internal void StepOnce(int stepsLeftInFrame)
    {
        if (!IsDisposed)
        {
            Step(stepsLeftInFrame);
        }
    }

    /// <summary>Once a frame, after its steps: <paramref name="leftOver"/> is the time the step clock
    /// holds towards the next step.</summary>
    internal void EndFrame(double leftOver)
    {
        InterpolationFactor = (float)Math.Clamp(leftOver / StepSeconds, 0.0, 1.0);
    }

    /// <summary>Once a frame: follow objects that moved to another scene and pick up changed fields,
    /// for every body with a rigid body and for a slice of the level geometry.</summary>
    private void Prepare()
    {
        strays.Clear();
        for (int i = 0; i < rigidBodies.Count; i++)
        {
            Check(rigidBodies[i]);
        }
        int count = bodies.Count;
        if (count > 0)
        {
            int slice = Math.Min(count, Math.Max(32, (count + LevelCheckFrames - 1) / LevelCheckFrames));
            for (int n = 0; n < slice; n++)
            {
                if (sweepIndex >= count)
                {
                    sweepIndex = 0;
                }
                var body = bodies[sweepIndex++];
                if (body.Rigid == null)
                {
                    Check(body);
                }
            }
        }
        if (strays.Count > 0)
        {
            MoveStrays();
        }
    }

    private void Check(PhysicsBody body)
    {
        if (body.Object.Scene != Scene)
        {
            if (!strays.Contains(body))
            {
                strays.Add(body);
            }
            return;
        }
        bool shapesChanged = false;
        bool materialChanged = false;
        var colliders = body.Colliders;
        for (int k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            if (c.NeedsRebuild())
            {
                RemoveShapes(body, c);
                AddShapes(body, c);
                shapesChanged = true;
            }
            materialChanged |= c.MaterialChanged;
        }
        if (shapesChanged)
        {
            AfterShapesChanged(body);
        }
        else if (materialChanged)
        {
            RefreshMaterial(body);
        }
        var rb = body.Rigid;
        if (rb != null)
        {
            RefreshMode(body);
            if (body.Mode == BodyMode.Dynamic)
            {
                ApplyRigidSettings(body, rb, force: false);
            }
        }
    }

    /// <summary>Objects kept across loads (or parented into another scene) take their components to
    /// that scene's world.</summary>
    private void MoveStrays()
    {
        for (int i = 0; i < strays.Count; i++)
        {
            var body = strays[i];
            var rb = body.Rigid;
            var colliders = body.Colliders.ToArray();
            if (rb != null)
            {
                Unregister(rb);
            }
            foreach (var c in colliders)
            {
                Unregister(c);
            }
            if (body.Object.IsDestroyed)
            {
                continue;
            }
            if (rb != null && rb.IsActiveAndEnabled)
            {
                Register(rb);
            }
            foreach (var c in colliders)
            {
                if (c.IsActiveAndEnabled)
                {
                    Register(c);
                }
            }
        }
        strays.Clear();
    }

    private void Step(int stepsLeftInFrame)
    {
        moving.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            if (BeforeStep(bodies[i], stepsLeftInFrame))
            {
                moving.Add(bodies[i]);
            }
        }
        world.Step(StepSeconds, false);
        if (ccdQueries != null && ccdQueries.Count != reservedCcdQueries)
        {
            SolverReserve.ForNewCcdQueries(ccdQueries, ref reservedCcdQueries);
        }
        for (int i = 0; i < moving.Count; i++)
        {
            AfterStep(moving[i], stepsLeftInFrame);
        }
        StepCount++;
        contacts.CollectSolids(bodies);
        contacts.EndStep();
    }

    /// <summary>Readies one body for the step; true when it moves in it (dynamic, or driven to a pose).</summary>
    private bool BeforeStep(PhysicsBody body, int stepsLeft)
    {
        var t = body.Transform;
        bool moved = t.Version != body.SyncedVersion;
        int span = body.MovedBeforeSteps ? stepsLeft : 1;
        body.MovedBeforeSteps = false;
        if (moved)
        {
            var scale = t.LossyScale;
            if (Vector3.DistanceSquared(scale, body.BuiltScale) > 1e-12f)
            {
                body.BuiltScale = scale;
                RebuildShapes(body);
            }
        }
        var simulation = body.Simulation;
        if (body.Mode == BodyMode.Dynamic)
        {
            if (moved)
            {
                FollowTransform(body, t, span);
            }
            var rb = body.Rigid!;
            var force = rb.PendingForce;
            if (force != Vector3.Zero)
            {
                simulation.Velocity = (Vector3)simulation.Velocity + force * (StepSeconds / MathF.Max(rb.Mass, 1e-3f));
                rb.ClearPendingForce();
            }
            if (body.CarryOwed != Vector3.Zero || body.SpinOwed != Vector3.Zero)
            {
                int steps = Math.Max(1, body.CarrySteps);
                body.CarryStep = body.CarryOwed / steps;
                body.SpinStep = body.SpinOwed / steps;
                body.CarrySteps = steps - 1;
                body.CarryOwed -= body.CarryStep;
                body.SpinOwed -= body.SpinStep;
                simulation.Velocity = (Vector3)simulation.Velocity + body.CarryStep / StepSeconds;
                simulation.AngularVelocity = (Vector3)simulation.AngularVelocity + body.SpinStep / StepSeconds;
            }
            body.Simulated = true;
            return true;
        }

        if (moved)
        {
            PlanDrive(body, t, span);
        }
        body.Simulated = true;
        if (body.Driving)
        {
            float seconds = Math.Max(1, body.DriveSteps) * StepSeconds;
            simulation.Velocity = (body.TargetPosition - (Vector3)simulation.Position) / seconds;
            simulation.AngularVelocity = RotationVector(body.TargetRotation * Quaternion.Conjugate(simulation.Orientation)) / seconds;
        }
        else if (body.Stopping)
        {
            body.Stopping = false;
            simulation.Velocity = JVector.Zero;
            simulation.AngularVelocity = JVector.Zero;
        }
        return body.Driving;
    }

    /// <summary>A dynamic body's transform changed since the last step. If only an ancestor moved (its
    /// own local pose and parent are as the body left them), the body is carried by that movement over
    /// the rest of the frame; otherwise code moved it and it jumps there, keeping its velocity.</summary>
    private static void FollowTransform(PhysicsBody body, Transform t, int span)
    {
        var simulation = body.Simulation;
        var position = t.Position;
        var rotation = t.Rotation;
        Vector3 bodyPosition = simulation.Position;
        Quaternion bodyRotation = simulation.Orientation;
        bool carried = body.Object.Parent == body.WrittenParent
            && t.LocalPosition == body.WrittenLocalPosition
            && t.LocalRotation == body.WrittenLocalRotation;
        if (carried)
        {
            body.CarryOwed += position - bodyPosition;
            body.SpinOwed += RotationVector(rotation * Quaternion.Conjugate(bodyRotation));
            body.CarrySteps = span;
        }
        else if (Vector3.DistanceSquared(position, bodyPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rotation, bodyRotation)) < 1f - 1e-6f)
        {
            simulation.Position = position;
            simulation.Orientation = rotation;
            body.CarryOwed = Vector3.Zero;
            body.SpinOwed = Vector3.Zero;
            body.ResetInterpolation(position, rotation);
        }
        body.RecordTransform();
    }

    /// <summary>Code moved level geometry or a kinematic or frozen body: reach the new pose by the end of
    /// the frame, moving (so that it pushes and carries what it touches), or jump there when it was
    /// just made or the move is too long to be motion.</summary>
    private static void PlanDrive(PhysicsBody body, Transform t, int span)
    {
        var simulation = body.Simulation;
        var position = t.Position;
        var rotation = t.Rotation;
        body.RecordTransform();
        if (!body.Simulated || Vector3.Distance(position, simulation.Position) > TeleportDistance)
        {
            simulation.Position = position;
            simulation.Orientation = rotation;
            body.ResetInterpolation(position, rotation);
            if (body.Driving || simulation.MotionType == MotionType.Kinematic)
            {
                body.Stopping = true;
            }
            body.Driving = false;
            return;
        }
        if (simulation.MotionType == MotionType.Static)
        {
            simulation.MotionType = MotionType.Kinematic;
            SolverReserve.ForMovingBody(simulation);
        }
        body.TargetPosition = position;
        body.TargetRotation = rotation;
        body.Driving = true;
        body.DriveSteps = span;
        simulation.SetActivationState(true);
    }

    private static void AfterStep(PhysicsBody body, int stepsLeft)
    {
        if (body.Mode != BodyMode.Dynamic)
        {
            if (body.Driving && --body.DriveSteps <= 0)
            {
                body.Driving = false;
                body.Stopping = true;
            }
            return;
        }
        var simulation = body.Simulation;
        if (body.CarryStep != Vector3.Zero || body.SpinStep != Vector3.Zero)
        {
            simulation.Velocity = (Vector3)simulation.Velocity - body.CarryStep / StepSeconds;
            simulation.AngularVelocity = (Vector3)simulation.AngularVelocity - body.SpinStep / StepSeconds;
            body.CarryStep = Vector3.Zero;
            body.SpinStep = Vector3.Zero;
        }
        Vector3 position = simulation.Position;
        Quaternion rotation = simulation.Orientation;
        body.Transform.SetPositionAndRotation(position, rotation);
        body.RecordTransform();
        body.PreviousPosition = body.CurrentPosition;
        body.PreviousRotation = body.CurrentRotation;
        body.CurrentPosition = position;
        body.CurrentRotation = rotation;
    }

    /// <summary>Axis × angle (radians) of a rotation, the short way round.</summary>
    private static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0f)
        {
            q = -q;
        }
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-7f)
        {
            return 2f * v;
        }
        float angle = 2f * MathF.Atan2(s, q.W);
        return v * (angle / s);
    }
}
