namespace HarborRoll.Game.Platform.Desktop;

/// <summary>Where a full-screen advert is in its cycle.</summary>
public enum AdShowState
{
    Idle,
    Loading,
    Loaded,
    Showing,
}
