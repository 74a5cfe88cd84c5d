namespace HarborRoll.Game.Platform;

/// <summary>Placement content that can be shown: a video with a finish callback.</summary>
public interface IShowAdPlacementContent : IPlacementContent
{
    /// <summary>Shows the content. <paramref name="finished"/> is called once, on any thread, with
    /// failed, skipped or finished.</summary>
    void Show(Action<PlacementShowResult> finished);
}
