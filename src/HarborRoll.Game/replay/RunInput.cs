using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Home;

namespace HarborRoll.Game.Replay;

/// <summary>
/// Where the ball's per-step pushes read the player's joystick and tilt: the live controls, or the
/// recorded run while a replay plays.
/// </summary>
public static class RunInput
{
    public static float StickX(Joystick? stick) => ReplayPlayer.Current is { } p ? p.Input.Stick.X : stick?.Horizontal ?? 0f;

    public static float StickY(Joystick? stick) => ReplayPlayer.Current is { } p ? p.Input.Stick.Y : stick?.Vertical ?? 0f;

    /// <summary>The tilt reading (x and y; z the rest of gravity).</summary>
    public static Vector3 Tilt => ReplayPlayer.Current is { } p ? new Vector3(p.Input.Tilt.X, p.Input.Tilt.Y, -1f) : Input.Acceleration;

    /// <summary>The control-scheme flags as they are now.</summary>
    public static ControlScheme Scheme =>
        (HomeManager.forButton ? ControlScheme.Buttons : 0) |
        (HomeManager.forJoystick ? ControlScheme.Joystick : 0) |
        (HomeManager.forAcceleration ? ControlScheme.Tilt : 0);

    /// <summary>The joystick scheme drives the ball (as the ball's step decides it).</summary>
    public static bool JoystickDrives => !HomeManager.forAcceleration && !HomeManager.forButton && HomeManager.forJoystick;

    /// <summary>The tilt scheme drives the ball.</summary>
    public static bool TiltDrives => !HomeManager.forJoystick && !HomeManager.forButton && HomeManager.forAcceleration;

    /// <summary>Sets the scheme flags (a replay takes the recorded run's, and gives them back after).</summary>
    public static void SetScheme(ControlScheme scheme)
    {
        HomeManager.forButton = (scheme & ControlScheme.Buttons) != 0;
        HomeManager.forJoystick = (scheme & ControlScheme.Joystick) != 0;
        HomeManager.forAcceleration = (scheme & ControlScheme.Tilt) != 0;
    }
}
