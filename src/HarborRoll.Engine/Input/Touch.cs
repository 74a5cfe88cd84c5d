using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>One touch on the screen: position in pixels from the top-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
