/*
 * Turns presses of four direction buttons into forces on the ball, relative to the camera holder's
 * heading. A press handler notes the event for the run recorder, kicks once and raises its flag;
 * the physics step then reads the flags and pushes with growing strength, or damps when none is
 * up. The release handler damps once and lowers the flag.
 */
using System.Numerics;
using HarborRoll.Game.Replay;

namespace HarborRoll.Game.Level;

/// <summary>The direction buttons: a press kicks the ball, a held button pushes harder each physics step, letting go damps it.</summary>
public sealed partial class GameManager
{
#pragma warning disable IDE1006 // operations bound by name in the scene data
    private void UpdateDirectionPush(float dt)
    {
        // Out of play, the ball gets neither push nor damping.
        if (!canFollow)
        {
            return;
        }
        var body = Body;
        if (body == null)
        {
            return;
        }
        // One direction acts per step: left beats right, then forward, then backward. Vectors are
        // read afresh, so turning the camera bends a held push.
        Vector3? direction = isLeft ? -HolderRight : isRight ? HolderRight : isForward ? HolderForward : isBackward ? -HolderForward : null;
        if (direction is { } d)
        {
            // Kick zeroes the ramp, so the steps after a press push with 8, 16, 24, each times dt.
            translateSpeed += HeldPushRamp;
            body.AddForce(d * translateSpeed * dt);
        }
        else
        {
            body.Velocity /= Damping;
        }
    }

    private Vector3 HolderRight => camHolder?.Transform.Right ?? Vector3.UnitX;

    private Vector3 HolderForward => camHolder?.Transform.Forward ?? Vector3.UnitZ;

    private void Kick(Vector3 direction)
    {
        LevelClock.Running?.Pushed();
        Body?.AddForce(direction * PressKick);
        translateSpeed = 0f;
    }

    private void Release()
    {
        var body = Body;
        if (body != null)
        {
            body.Velocity /= Damping;
        }
    }

    /// <summary>
    /// Goes through the handlers so that the recorder notes each release; two held buttons divide
    /// the velocity twice, by about 1.04 in all.
    /// </summary>
    private void ReleaseDirections()
    {
        if (isLeft)
        {
            leftUp();
        }
        if (isRight)
        {
            rightUp();
        }
        if (isForward)
        {
            forwardUp();
        }
        if (isBackward)
        {
            backwardUp();
        }
    }

    public void leftDown()
    {
        RunRecorder.Running?.Note(ReplayEventKind.LeftDown);
        Kick(-HolderRight);
        isLeft = true;
    }

    public void leftUp()
    {
        RunRecorder.Running?.Note(ReplayEventKind.LeftUp);
        Release();
        isLeft = false;
    }

    public void rightDown()
    {
        RunRecorder.Running?.Note(ReplayEventKind.RightDown);
        Kick(HolderRight);
        isRight = true;
    }

    public void rightUp()
    {
        RunRecorder.Running?.Note(ReplayEventKind.RightUp);
        Release();
        isRight = false;
    }

    public void forwardDown()
    {
        RunRecorder.Running?.Note(ReplayEventKind.ForwardDown);
        Kick(HolderForward);
        isForward = true;
    }

    public void forwardUp()
    {
        RunRecorder.Running?.Note(ReplayEventKind.ForwardUp);
        Release();
        isForward = false;
    }

    public void backwardDown()
    {
        RunRecorder.Running?.Note(ReplayEventKind.BackwardDown);
        Kick(-HolderForward);
        isBackward = true;
    }

    public void backwardUp()
    {
        RunRecorder.Running?.Note(ReplayEventKind.BackwardUp);
        Release();
        // The ramp is kept on release, so another button still held carries on at the strength
        // reached.
        isBackward = false;
    }
#pragma warning restore IDE1006
}
