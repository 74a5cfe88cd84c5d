namespace HarborRoll.Engine;

/// <summary>The outcome of <see cref="SafeFile.Read"/>: the state, the bytes when read, and a short
/// description of the problem otherwise.</summary>
public readonly record struct SafeFileRead(SafeFileState State, byte[]? Bytes, string Problem)
{
    /// <summary>Something is there that the game must neither use nor write over (unless it can set it aside).</summary>
    public bool IsProblem => State is SafeFileState.Unreadable or SafeFileState.NotRegular or SafeFileState.TooLarge;
}
