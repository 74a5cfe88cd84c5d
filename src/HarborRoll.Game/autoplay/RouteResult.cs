namespace HarborRoll.Game.Autoplay;

/// <summary>How one level went for the route bot. Margins are the closest the ball's centre came to
/// the edge of what it stood on (water's edge) and the ball's surface to a cutter; infinite when
/// never measured. Par is the level's par time, 0 when it has none.</summary>
public sealed record RouteResult(int Level, bool Completed, double Seconds, int Gems, int GemsInLevel, int LivesLost, string? Failure,
    float Par = 0f, float EdgeMargin = float.PositiveInfinity, float CutterMargin = float.PositiveInfinity)
{
    /// <summary>Completed with no life lost and, where the level has a par, within it.</summary>
    public bool Clean => Completed && LivesLost == 0 && (Par <= 0f || Seconds <= Par);
}
