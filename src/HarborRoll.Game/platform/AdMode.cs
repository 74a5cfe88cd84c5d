namespace HarborRoll.Game.Platform;

/// <summary>How the desktop ad network answers loads (the --ads option).</summary>
public enum AdMode
{
    /// <summary>Every load is filled with an advert.</summary>
    Fill,

    /// <summary>Every load ends without an advert ("no fill").</summary>
    NoFill,

    /// <summary>Every load fails with a request error; placement videos fail to show.</summary>
    Fail,
}
