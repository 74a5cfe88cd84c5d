namespace HarborRoll.Engine;

/// <summary>What reading a data file found.</summary>
public enum SafeFileState
{
    /// <summary>No file by that name: a fresh start.</summary>
    Missing,

    /// <summary>A regular file within the size limit; its bytes were read.</summary>
    Read,

    /// <summary>The file exists but could not be opened or read (permissions, an I/O error).</summary>
    Unreadable,

    /// <summary>Something other than a regular file: a folder, a fifo, a device.</summary>
    NotRegular,

    /// <summary>A regular file larger than the limit.</summary>
    TooLarge,
}
