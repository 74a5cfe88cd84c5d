namespace HarborRoll.Game.Records;

/// <summary>What a finished run did to its level's record: the record before and after, and which of
/// its values rose (a first finish raises the time).</summary>
public readonly record struct RecordOutcome(LevelRun Run, LevelRecord Before, LevelRecord After)
{
    public bool FasterTime => After.BestSeconds != Before.BestSeconds;

    public bool MoreGems => After.MostGems > Before.MostGems;

    public bool MoreStars => After.Stars > Before.Stars;

    /// <summary>Any of the level's records rose.</summary>
    public bool NewBest => FasterTime || MoreGems || MoreStars;
}
