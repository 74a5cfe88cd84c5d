namespace HarborRoll.Game.Replay;

/// <summary>The three control-scheme flags as a run saw them, one bit each (a replay sets them back).</summary>
[Flags]
public enum ControlScheme : byte
{
    None = 0,
    Buttons = 1,
    Joystick = 2,
    Tilt = 4,
}
