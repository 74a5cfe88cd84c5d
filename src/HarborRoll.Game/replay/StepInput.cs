using System.Numerics;

namespace HarborRoll.Game.Replay;

/// <summary>
/// What one physics step reads of the player's input, taken just before its per-step hooks: the camera
/// holder's local angles (the direction pushes turn with it), its quarter (the tilt scheme maps by it),
/// the on-screen joystick's deflection and the tilt.
/// </summary>
public record struct StepInput(Vector3 Camera, byte Quarter, Vector2 Stick, Vector2 Tilt);
