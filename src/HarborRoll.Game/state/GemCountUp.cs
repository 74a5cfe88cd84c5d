namespace HarborRoll.Game.State;

/// <summary>
/// Paces a gem reward that is counted into the balance one tick at a time. The tick is a repeating
/// call that fires once a frame, so paying exactly one gem a tick would make the count-up twice as
/// long at 30 frames per second as at 60 and a quarter as long at 240. Instead each tick pays the
/// gems that are due by game time at 60 gems a second: at 60 frames per second that is one a tick,
/// as before; a slower frame pays two or more, a faster one sometimes none. The whole count-up lasts
/// the same time, to within a frame, at any frame rate.
/// </summary>
public static class GemCountUp
{
    public const double GemsPerSecond = 60.0;

    /// <summary>How many gems this tick pays: those due by <paramref name="now"/> for a count-up
    /// that started at <paramref name="startedAt"/> (its first tick pays one), less the
    /// <paramref name="paid"/> already paid, never past <paramref name="total"/>.</summary>
    public static int DueNow(double startedAt, double now, int paid, int total)
    {
        double elapsed = Math.Max(0.0, now - startedAt);
        long due = 1 + (long)Math.Floor((elapsed * GemsPerSecond) + 1e-6);
        return (int)Math.Clamp(due - paid, 0L, Math.Max(0, total - paid));
    }
}
