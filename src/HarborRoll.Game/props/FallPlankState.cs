namespace HarborRoll.Game.Props;

/// <summary>Where a plank that gives way is in its fall.</summary>
public enum FallPlankState
{
    /// <summary>Not touched yet (or back after a respawn before it).</summary>
    Whole,

    /// <summary>Touched: shaking until it gives way.</summary>
    Shaking,

    /// <summary>Given way: no collider, the board dropping.</summary>
    Falling,

    /// <summary>Out of sight.</summary>
    Gone,
}
