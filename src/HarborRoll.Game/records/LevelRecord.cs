namespace HarborRoll.Game.Records;

/// <summary>What the player has done best on one level: the fastest finish in seconds (0 before the
/// first finish), the most gems picked up in one run and the most stars earned.</summary>
public readonly record struct LevelRecord(double BestSeconds, int MostGems, int Stars)
{
    public bool Finished => BestSeconds > 0;
}
