namespace HarborRoll.Game.Platform;

/// <summary>Why a load failed, in words a person can read.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message)
    {
        Message = message;
    }

    public string Message { get; }
}
