using System.Globalization;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>File writes that never leave a half-written file, and setting a damaged file aside.</summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to "<paramref name="path"/>.tmp", flushes it to disk and
    /// renames it over <paramref name="path"/>. A crash leaves either the old file or the new one.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Renames a file that cannot be read to "<paramref name="path"/>.corrupt-TIME" and returns
    /// the new name, or null when even that failed. It is never overwritten or deleted.</summary>
    public static string? SetAside(string path)
    {
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; File.Exists(aside) && n < 100; n++)
        {
            aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(path, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
