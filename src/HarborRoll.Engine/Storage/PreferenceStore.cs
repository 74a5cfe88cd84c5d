using System.Text;
using System.Text.Json;

namespace HarborRoll.Engine;

/// <summary>
/// Integer and text values by key, held in memory (reads are dictionary lookups) and saved as
/// <c>prefs.json</c>, a JSON object of key to integer or text. Changes are written at the end of any
/// frame that made one and at quit, by an atomic replace: a temporary file is written and flushed to
/// disk, then renamed over the old one. A file that cannot be parsed is renamed aside and kept.
/// With <see cref="WriteInBackground"/> (the desktop game) the end-of-frame write takes a copy of the
/// values on the main thread and leaves the file work, whose flush to disk can take many milliseconds,
/// to a worker thread, one write after the other; <see cref="Flush"/> (quit) waits for it and writes
/// synchronously.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly object fileGate = new();
    private bool writeFailedLogged;
    private Task background = Task.CompletedTask;
    private long changeCount;
    private long lastQueuedChange;
    private volatile string? backgroundFailure;
    private volatile bool backgroundWrote;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PreferenceStore()
    {
    }

    private PreferenceStore(string path)
    {
        this.path = path;
    }

    public string? FilePath => path;

    public bool IsDirty { get; private set; }

    /// <summary>End-of-frame writes go to a worker thread (see the class summary).</summary>
    public bool WriteInBackground { get; set; }

    /// <summary>Test hook: runs between writing the temporary file and the rename.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>Opens the store in <paramref name="dataDirectory"/>, reading <c>prefs.json</c> when present.</summary>
    public static PreferenceStore Open(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var store = new PreferenceStore(Path.Combine(dataDirectory, FileName));
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key) =>
        values.TryGetValue(key, out var v) && v is string s ? s : string.Empty;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old is int i && i == value)
        {
            return;
        }
        values[key] = value;
        IsDirty = true;
        changeCount++;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var old) && old is string s && s == value)
        {
            return;
        }
        values[key] = value;
        IsDirty = true;
        changeCount++;
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values);

    /// <summary>Writes the store when it changed since the last write, on the calling thread, after any
    /// background write still running. Returns false when the write failed; the changes stay in memory
    /// and are tried again at the next flush.</summary>
    public bool Flush()
    {
        background.Wait();
        TakeBackgroundFailure();
        if (!IsDirty || path == null)
        {
            return true;
        }
        try
        {
            lock (fileGate)
            {
                Write(path, SortedCopy());
            }
            IsDirty = false;
            writeFailedLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(e.Message);
            return false;
        }
    }

    /// <summary>The frame loop's write at the end of a frame: <see cref="Flush"/>, or with
    /// <see cref="WriteInBackground"/> a copy of the values handed to a worker thread. A background
    /// write that failed is reported here and tried again.</summary>
    public void FlushAtFrameEnd()
    {
        if (!WriteInBackground)
        {
            if (IsDirty)
            {
                Flush();
            }
            return;
        }
        TakeBackgroundFailure();
        if (!IsDirty || path == null)
        {
            return;
        }
        Queue(path, SortedCopy(), changeCount);
        IsDirty = false;
    }

    // A method of its own: the closure it makes would otherwise be made on every call of the caller.
    private void Queue(string target, KeyValuePair<string, object>[] copy, long change)
    {
        Interlocked.Exchange(ref lastQueuedChange, change);
        background = background.ContinueWith(_ => WriteQueued(target, copy, change), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits for the background writes queued so far (tests).</summary>
    internal void WaitForBackgroundWrite() => background.Wait();

    /// <summary>Runs on the worker: skipped when a newer copy is queued behind it.</summary>
    private void WriteQueued(string target, KeyValuePair<string, object>[] copy, long change)
    {
        if (change < Interlocked.Read(ref lastQueuedChange))
        {
            return;
        }
        try
        {
            lock (fileGate)
            {
                Write(target, copy);
            }
            backgroundWrote = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            backgroundFailure = e.Message;
        }
    }

    /// <summary>On the main thread: a failed background write is reported (once until a write
    /// succeeds again) and the values are marked to be written again.</summary>
    private void TakeBackgroundFailure()
    {
        if (backgroundWrote)
        {
            backgroundWrote = false;
            writeFailedLogged = false;
        }
        string? failure = backgroundFailure;
        if (failure == null)
        {
            return;
        }
        backgroundFailure = null;
        IsDirty = true;
        ReportWriteFailure(failure);
    }

    private void ReportWriteFailure(string message)
    {
        if (!writeFailedLogged)
        {
            Log.Error($"Saving preferences to {path} failed: {message}. Progress is kept in memory and saved when possible.");
            writeFailedLogged = true;
        }
    }

    private KeyValuePair<string, object>[] SortedCopy()
    {
        var copy = values.ToArray();
        Array.Sort(copy, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return copy;
    }

    private void Write(string target, KeyValuePair<string, object>[] copy)
    {
        string temp = target + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in copy)
                {
                    switch (value)
                    {
                        case int i:
                            writer.WriteNumber(key, i);
                            break;
                        case string s:
                            writer.WriteString(key, s);
                            break;
                    }
                }
                writer.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        File.Move(temp, target, overwrite: true);
    }

    private void Load()
    {
        if (path == null || !File.Exists(path))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences at {path} cannot be read ({e.Message}); starting from defaults.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold a JSON object");
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                switch (prop.Value.ValueKind)
                {
                    case JsonValueKind.Number when prop.Value.TryGetInt32(out int i):
                        values[prop.Name] = i;
                        break;
                    case JsonValueKind.String:
                        values[prop.Name] = prop.Value.GetString()!;
                        break;
                    default:
                        Log.Warning($"Preference '{prop.Name}' in {path} is neither a 32-bit integer nor text; it reads as its default.");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            try
            {
                File.Move(path, aside, overwrite: false);
                Log.Warning($"Preferences at {path} are damaged ({e.Message}); the file was kept as {Path.GetFileName(aside)} and the game starts from defaults.");
            }
            catch (IOException moveError)
            {
                Log.Warning($"Preferences at {path} are damaged ({e.Message}) and could not be set aside ({moveError.Message}); starting from defaults.");
            }
        }
    }
}
