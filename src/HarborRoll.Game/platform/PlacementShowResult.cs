namespace HarborRoll.Game.Platform;

/// <summary>How shown placement content ended.</summary>
public enum PlacementShowResult
{
    Failed,
    Skipped,
    Finished,
}
