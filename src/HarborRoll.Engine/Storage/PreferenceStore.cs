using System.Buffers;
using System.Text.Json;

namespace HarborRoll.Engine;

/// <summary>
/// Integer and text values by key, held in memory (reads are dictionary lookups) and saved as
/// <c>prefs.json</c>, a JSON object of key to integer or text. Changes are written at the end of any
/// frame that made one and at quit, through <see cref="SafeFile"/> (a fresh temporary file flushed to
/// disk and renamed over the old one). A file that cannot be parsed is renamed aside and kept; one that
/// cannot be read (or set aside) is left as it is and the run keeps its progress in memory.
/// With <see cref="WriteInBackground"/> (the desktop game) the end-of-frame write copies the values on
/// the main thread into a buffer kept for it and leaves the file work, whose flush to disk can take many
/// milliseconds, to a writer thread of the store's own (started at the first such write), one write
/// after the other (a copy taken while one is written waits and only the latest waiting copy is
/// written); <see cref="Flush"/> (quit) waits for it (at most
/// <see cref="QuitWait"/>) and writes synchronously. A frame that sets an integer and hands the values
/// over allocates nothing on the main thread (a gem picked up in play).
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>Keys the store has room for before it grows: a fresh profile's keys come one by one in
    /// play (its first gem), and a key added then grows neither the table nor the writer's buffers.</summary>
    private const int RoomFor = 64;

    private readonly Dictionary<string, PrefValue> values = new(RoomFor, StringComparer.Ordinal);
    private readonly string? path;
    private readonly object fileGate = new();
    private bool writeFailedLogged;
    private volatile string? backgroundFailure;
    private volatile bool backgroundWrote;

    // The hand-over to the writer thread, under handOver: the copy waiting to be written (pendingCount
    // entries, none when 0) and whether the writer has been woken for it. The writer swaps the waiting
    // buffer with its own, so both are reused from write to write. Waking a thread of the store's own
    // allocates nothing; queueing to the pool did whenever the pool had to start a thread for it.
    private readonly object handOver = new();
    private readonly ManualResetEventSlim writerIdle = new(true);
    private KeyValuePair<string, PrefValue>[] pending = new KeyValuePair<string, PrefValue>[RoomFor];
    private int pendingCount;
    private string? pendingTarget;
    private KeyValuePair<string, PrefValue>[] writing = new KeyValuePair<string, PrefValue>[RoomFor];
    private bool writerQueued;
    private WriterSignal? writer;

    // The worker's JSON writer and its buffer, reused from write to write (used under fileGate only).
    private ArrayBufferWriter<byte>? jsonBuffer;
    private Utf8JsonWriter? json;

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
        values.TryGetValue(key, out var v) && !v.IsText ? v.Number : defaultValue;

    public string GetString(string key) =>
        values.TryGetValue(key, out var v) && v.Text is { } s ? s : string.Empty;

    public void SetInt(string key, int value)
    {
        CheckWriter();
        if (values.TryGetValue(key, out var old) && !old.IsText && old.Number == value)
        {
            return;
        }
        values[key] = new PrefValue(value, null);
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        CheckWriter();
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var old) && old.Text is { } s && s == value)
        {
            return;
        }
        values[key] = new PrefValue(0, value);
        IsDirty = true;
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
        if (writerIdle.Wait(QuitWait))
        {
            StopWriter();
        }
        else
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
                var copy = values.ToArray();
                Write(path, copy, copy.Length);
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
        Queue(path);
        IsDirty = false;
    }

    /// <summary>Copies the values into the waiting buffer and makes sure a work item will write them.</summary>
    private void Queue(string target)
    {
        lock (handOver)
        {
            if (pending.Length < values.Count)
            {
                pending = new KeyValuePair<string, PrefValue>[Math.Max(values.Count, pending.Length * 2)];
            }
            if (!writerQueued && writing.Length < pending.Length)
            {
                // The writer is not using its buffer: sized now, it comes back big enough after the swap.
                writing = new KeyValuePair<string, PrefValue>[pending.Length];
            }
            int n = 0;
            foreach (var entry in values)
            {
                pending[n++] = entry;
            }
            pendingCount = n;
            pendingTarget = target;
            if (writerQueued)
            {
                return;
            }
            writerQueued = true;
            writerIdle.Reset();
        }
        WriterSignal signal;
        lock (handOver)
        {
            signal = writer ??= StartWriter();
        }
        signal.Wake.Release();
    }

    // A method of its own: the closure it makes would otherwise be made on every call of the caller.
    private WriterSignal StartWriter()
    {
        var signal = new WriterSignal();
        new Thread(() => WriterLoop(signal)) { IsBackground = true, Name = "Preference writer" }.Start();
        return signal;
    }

    /// <summary>Ends the writer thread once what waits is written (the quit's flush); a later background
    /// write starts another.</summary>
    private void StopWriter()
    {
        WriterSignal? signal;
        lock (handOver)
        {
            signal = writer;
            writer = null;
        }
        if (signal != null)
        {
            signal.Stop = true;
            signal.Wake.Release();
        }
    }

    /// <summary>Waits for the background writes queued so far (tests).</summary>
    internal void WaitForBackgroundWrite() => writerIdle.Wait();

    private void WriterLoop(WriterSignal signal)
    {
        while (true)
        {
            signal.Wake.Wait();
            WritePending();
            if (signal.Stop)
            {
                return;
            }
        }
    }

    /// <summary>How one writer thread is woken and told to end.</summary>
    private sealed class WriterSignal
    {
        public readonly SemaphoreSlim Wake = new(0);
        public volatile bool Stop;
    }

    /// <summary>On the writer thread: writes the waiting copies, the latest each time, until none waits.</summary>
    private void WritePending()
    {
        while (true)
        {
            int count;
            string target;
            lock (handOver)
            {
                if (pendingCount == 0)
                {
                    writerQueued = false;
                    writerIdle.Set();
                    return;
                }
                (writing, pending) = (pending, writing);
                count = pendingCount;
                target = pendingTarget!;
                pendingCount = 0;
            }
            try
            {
                lock (fileGate)
                {
                    Write(target, writing, count);
                }
                backgroundWrote = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                backgroundFailure = e.Message;
            }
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

    /// <summary>Writes the first <paramref name="count"/> entries of <paramref name="copy"/>, sorted by
    /// key, to the file (the caller holds fileGate).</summary>
    private void Write(string target, KeyValuePair<string, PrefValue>[] copy, int count)
    {
        var entries = copy.AsSpan(0, count);
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        jsonBuffer ??= new ArrayBufferWriter<byte>(1024);
        jsonBuffer.ResetWrittenCount();
        if (json == null)
        {
            json = new Utf8JsonWriter(jsonBuffer, new JsonWriterOptions { Indented = true });
        }
        else
        {
            json.Reset(jsonBuffer);
        }
        json.WriteStartObject();
        foreach (var (key, value) in entries)
        {
            if (value.Text is { } text)
            {
                json.WriteString(key, text);
            }
            else
            {
                json.WriteNumber(key, value.Number);
            }
        }
        json.WriteEndObject();
        json.Flush();
        SafeFile.Write(target, jsonBuffer.WrittenSpan, BeforeReplace);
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
                        values[prop.Name] = new PrefValue(i, null);
                        break;
                    // A whole number written as 41.0 or 4.1e1 is that integer.
                    case JsonValueKind.Number when prop.Value.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue:
                        values[prop.Name] = new PrefValue((int)d, null);
                        break;
                    case JsonValueKind.String:
                        values[prop.Name] = new PrefValue(0, prop.Value.GetString()!);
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
