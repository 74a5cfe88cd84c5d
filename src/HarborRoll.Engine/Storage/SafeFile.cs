using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace HarborRoll.Engine;

/// <summary>
/// Reading and writing the game's data files so that nothing is ever lost.
/// <list type="bullet">
/// <item>Reads take regular files only, up to <see cref="MaxBytes"/>; a folder, fifo or device in
/// place of a file, one that is too large and one that cannot be opened are reported, never waited
/// on or read whole.</item>
/// <item>Writes go to a temporary file created fresh next to the target (a file or link of that name
/// left behind is removed first, and the create fails rather than follow a link), which is flushed
/// to disk and renamed over the target; then the folder is flushed so the rename survives a power cut.
/// A crash leaves either the old file or the new one.</item>
/// <item>A file the game cannot use is renamed aside to a name no other file has, and never deleted.</item>
/// </list>
/// </summary>
public static class SafeFile
{
    /// <summary>The largest data file read: the saves are a few kilobytes.</summary>
    public const int MaxBytes = 1 << 20;

    public const string TempSuffix = ".tmp";

    /// <summary>Test hook: a read of a path for which this returns an exception fails with it (the
    /// tests run as a user who can read every file, so a permission fault cannot be made for real).</summary>
    internal static Func<string, Exception?>? ReadFault { get; set; }

    /// <summary>Test hook: setting aside a path for which this returns an exception fails with it.</summary>
    internal static Func<string, Exception?>? SetAsideFault { get; set; }

    /// <summary>Reads <paramref name="path"/> if it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static SafeFileRead Read(string path, int maxBytes = MaxBytes)
    {
        if (Directory.Exists(path))
        {
            return new SafeFileRead(SafeFileState.NotRegular, null, "it is a folder, not a file");
        }
        if (ReadFault?.Invoke(path) is { } fault)
        {
            return new SafeFileRead(SafeFileState.Unreadable, null, fault.Message);
        }
        SafeFileHandle? handle;
        try
        {
            if (UnixFile.IsAvailable)
            {
                handle = UnixFile.OpenForReading(path, out bool missing, out string error);
                if (handle == null)
                {
                    return missing
                        ? new SafeFileRead(SafeFileState.Missing, null, string.Empty)
                        : new SafeFileRead(SafeFileState.Unreadable, null, error);
                }
            }
            else
            {
                if (!File.Exists(path))
                {
                    return new SafeFileRead(SafeFileState.Missing, null, string.Empty);
                }
                handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new SafeFileRead(SafeFileState.Missing, null, string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return new SafeFileRead(SafeFileState.Unreadable, null, e.Message);
        }
        using (handle)
        {
            return ReadOpen(handle, maxBytes);
        }
    }

    private static SafeFileRead ReadOpen(SafeFileHandle handle, int maxBytes)
    {
        try
        {
            // Positional reads refuse handles that cannot seek (fifos, sockets): those are not files.
            long length = RandomAccess.GetLength(handle);
            if (length > maxBytes)
            {
                return new SafeFileRead(SafeFileState.TooLarge, null, $"it is {length} bytes, more than the {maxBytes} a save can be");
            }
            // One byte more than the length: a device reports no length and yields bytes anyway.
            var buffer = new byte[(int)length + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (n <= 0)
                {
                    break;
                }
                total += n;
            }
            if (total > length)
            {
                return new SafeFileRead(SafeFileState.NotRegular, null, "it is a device, not a file");
            }
            return new SafeFileRead(SafeFileState.Read, buffer.AsSpan(0, total).ToArray(), string.Empty);
        }
        catch (NotSupportedException)
        {
            return new SafeFileRead(SafeFileState.NotRegular, null, "it is a pipe or socket, not a file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SafeFileRead(SafeFileState.Unreadable, null, e.Message);
        }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> (see the class summary).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot;
    /// the old file is then as it was. <paramref name="beforeReplace"/> (tests) runs just before the rename.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null)
    {
        string temp = path + TempSuffix;
        // Deleting removes a link itself, never what it points to.
        File.Delete(temp);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        if (UnixFile.IsAvailable)
        {
            try
            {
                UnixFile.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // The rename stands; only its survival of a power cut is left to the file system.
            }
        }
    }

    /// <summary>Parses the bytes of a data file that must hold one JSON object: text that is not valid
    /// UTF-8, JSON that does not parse and a value that is not an object all throw
    /// <see cref="System.Text.Json.JsonException"/> with a message fit for the log.</summary>
    public static System.Text.Json.JsonDocument ParseJsonObject(byte[] bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw new System.Text.Json.JsonException("the file is not valid UTF-8 text");
        }
        var doc = System.Text.Json.JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            doc.Dispose();
            throw new System.Text.Json.JsonException("the file does not hold a JSON object");
        }
        return doc;
    }

    /// <summary>Removes the temporary file a killed run may have left next to <paramref name="path"/>
    /// (the file itself was never touched by that run: the rename had not happened).</summary>
    public static void RemoveLeftoverTemp(string path)
    {
        string temp = path + TempSuffix;
        if (File.Exists(temp) || new FileInfo(temp).LinkTarget != null)
        {
            if (TryDelete(temp))
            {
                Log.Info($"Removed {Path.GetFileName(temp)}, left by a run that ended while saving.");
            }
        }
    }

    /// <summary>Renames <paramref name="path"/> to "<paramref name="path"/>.corrupt-TIME", numbered
    /// when that name is taken, and returns the new name; null (the file left as it was) when the
    /// rename failed. Nothing is ever overwritten.</summary>
    public static string? SetAside(string path, out string error)
    {
        string stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        error = string.Empty;
        if (SetAsideFault?.Invoke(path) is { } fault)
        {
            error = fault.Message;
            return null;
        }
        for (int n = 1; n <= 1000; n++)
        {
            string aside = n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Taken(aside))
            {
                continue;
            }
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (Taken(aside))
            {
                // Another name came into being between the look and the move: try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
        }
        error = "every aside name is taken";
        return null;
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
