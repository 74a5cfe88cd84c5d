using System.Buffers;
using System.Text.Json;

namespace HarborRoll.Engine;

/// <summary>
/// Integer and text values by key, held in memory (reads are dictionary lookups) and saved as
/// <c>prefs.json</c>, a JSON object of key to integer or text. Changes are written at the end of any
/// frame that made one and at quit, through <see cref="SafeFile"/> (a fresh temporary file flushed to
/// disk and renamed over the old one). A file that cannot be parsed is renamed aside and kept; one that
/// cannot be read (or set aside) is left as it is and the run keeps its progress in memory.
/// With <see cref="WriteInBackground"/> (the desktop game) the end-of-frame write takes a copy of the
/// values on the main thread and leaves the file work, whose flush to disk can take many milliseconds,
/// to a worker thread, one write after the other; <see cref="Flush"/> (quit) waits for it (at most
/// <see cref="QuitWait"/>) and writes synchronously.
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

    /// <summary>True when the file could not be read or set aside: the store runs from memory and
    /// never writes over what is there.</summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>A line for the player when the saved file could not be used, else null; the desktop
    /// shows it once as a notice.</summary>
    public string? Notice { get; private set; }

    /// <summary>How long the quit's flush waits for a background write still running.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(1);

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
        CheckWriter();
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
        CheckWriter();
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var old) && old is string s && s == value)
        {
            return;
        }
        values[key] = value;
        IsDirty = true;
        changeCount++;
    }

    /// <summary>The running game's store is written on the main thread only (a store of its own, as
    /// tools and tests open, on any one thread).</summary>
    private void CheckWriter()
    {
        if (EngineRuntime.HasCurrent && ReferenceEquals(EngineRuntime.Current.Prefs, this))
        {
            MainThreadCheck.Check("Writing a preference");
        }
    }

    /// <summary>Writes the store when it changed since the last write, on the calling thread, after any
    /// background write still running. Returns false when the write failed; the changes stay in memory
    /// and are tried again at the next flush.</summary>
    public bool Flush()
    {
        if (!background.Wait(QuitWait))
        {
            Log.Warning($"Saving preferences to {path} is taking more than {QuitWait.TotalSeconds:0} s; the latest changes may not be saved.");
            return false;
        }
        TakeBackgroundFailure();
        if (!IsDirty || path == null || InMemoryOnly)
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
        if (!IsDirty || path == null || InMemoryOnly)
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
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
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
        SafeFile.Write(target, buffer.WrittenSpan, BeforeReplace);
    }

    private void Load()
    {
        if (path == null)
        {
            return;
        }
        SafeFile.RemoveLeftoverTemp(path);
        var read = SafeFile.Read(path);
        switch (read.State)
        {
            case SafeFileState.Missing:
                return;
            case SafeFileState.Unreadable:
            case SafeFileState.NotRegular:
                KeepInMemory($"Preferences at {path} cannot be read ({read.Problem}); the game starts from defaults, keeps progress in memory and leaves the file as it is.");
                return;
            case SafeFileState.TooLarge:
                SetAside(read.Problem);
                return;
        }
        var dropped = new List<string>();
        try
        {
            using var doc = SafeFile.ParseJsonObject(read.Bytes!);
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                switch (prop.Value.ValueKind)
                {
                    case JsonValueKind.Number when prop.Value.TryGetInt32(out int i):
                        values[prop.Name] = i;
                        break;
                    // A whole number written as 41.0 or 4.1e1 is that integer.
                    case JsonValueKind.Number when prop.Value.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue:
                        values[prop.Name] = (int)d;
                        break;
                    case JsonValueKind.String:
                        values[prop.Name] = prop.Value.GetString()!;
                        break;
                    default:
                        dropped.Add(prop.Name);
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            values.Clear();
            SetAside(e.Message);
            return;
        }
        if (dropped.Count > 0)
        {
            // The rest is used, and the next save writes it without the unusable values; the file as it
            // was is kept aside first.
            string keys = string.Join(", ", dropped.Select(k => $"'{k}'"));
            string? aside = SafeFile.SetAside(path, out string error);
            if (aside != null)
            {
                IsDirty = true;
                changeCount++;
                Log.Warning($"Preferences {keys} in {path} are neither 32-bit integers nor text and read as their defaults; the file was kept as {Path.GetFileName(aside)}.");
            }
            else
            {
                KeepInMemory($"Preferences {keys} in {path} are neither 32-bit integers nor text and read as their defaults; the file could not be set aside ({error}), so it is left as it is and progress is kept in memory.");
            }
        }
    }

    /// <summary>A damaged file: renamed aside and the game starts from defaults; when even the rename
    /// fails the file is left alone and never written over in this run.</summary>
    private void SetAside(string problem)
    {
        string? aside = SafeFile.SetAside(path!, out string error);
        if (aside != null)
        {
            Log.Warning($"Preferences at {path} are damaged ({problem}); the file was kept as {Path.GetFileName(aside)} and the game starts from defaults.");
            Notice = "Saved progress was damaged: kept aside, starting afresh";
        }
        else
        {
            KeepInMemory($"Preferences at {path} are damaged ({problem}) and could not be set aside ({error}); the game starts from defaults, keeps progress in memory and leaves the file as it is.");
        }
    }

    private void KeepInMemory(string warning)
    {
        InMemoryOnly = true;
        Log.Warning(warning);
        Notice = "Saved progress cannot be read: playing without saving";
    }
}
