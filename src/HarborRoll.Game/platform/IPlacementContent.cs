namespace HarborRoll.Game.Platform;

/// <summary>The content of a placement, as the placement-ads client hands it out.</summary>
public interface IPlacementContent
{
    string PlacementId { get; }
}
