namespace HarborRoll.Game.Props;

/// <summary>
/// A deck surface: the friction its collider takes, the share of a landing ball's speed it gives back
/// (above 0 the piece gets a <see cref="Bumper"/> pad), and the material that shows it (null: the
/// piece's own).
/// </summary>
public sealed record Surface(string Name, float Friction, float Bounce, string? Material);
