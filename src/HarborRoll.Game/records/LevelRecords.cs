using System.Buffers;
using System.Globalization;
using System.Text.Json;
using HarborRoll.Engine;

namespace HarborRoll.Game.Records;

/// <summary>
/// Each level's best time, most gems in one run and most stars, kept in <c>records.json</c> in the
/// data folder, apart from the preference store. Records only rise: a run is kept where it beats the
/// record and the rest of the record stays. Written through <see cref="SafeFile"/> after every finish
/// that raised something. A file that cannot be parsed is set aside and the records start empty; values
/// out of range (a negative time, a star count past three, a level number that is not one) are ignored,
/// the file as it was kept aside and the rest used; a file that cannot be read (or set aside) is left as
/// it is and this run keeps its records in memory. With <see cref="WriteInBackground"/> (the desktop
/// game) the file is written on a pool thread, one write after the other, from bytes made on the main
/// thread, so a finish never waits for the disk; a failure is kept and reported on the main thread at
/// the next save, which writes again.
/// </summary>
public sealed class LevelRecords
{
    public const string FileName = "records.json";

    /// <summary>The highest level number a record may carry; higher ones are not levels.</summary>
    public const int MaxLevel = 999;

    /// <summary>The slowest time kept, a day: anything longer is not a time the clock gave.</summary>
    public const double MaxSeconds = 24 * 60 * 60;

    /// <summary>More gems than any level could hold.</summary>
    public const int MaxGems = 100_000;

    private readonly Dictionary<int, LevelRecord> levels = new();
    private bool writeFailedLogged;
    private Task pendingWrite = Task.CompletedTask;
    private volatile string? backgroundFailure;

    private LevelRecords(string? path)
    {
        FilePath = path;
    }

    /// <summary>The records of the running game (in memory until the game installs its own).</summary>
    public static LevelRecords Current { get; set; } = InMemory();

    /// <summary>Null for records that live in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True when the file could not be read or set aside: nothing is written over it this run.</summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>Saves go to a pool thread (see the class summary).</summary>
    public bool WriteInBackground { get; set; }

    /// <summary>A line for the player when the saved records could not be used, else null.</summary>
    public string? Notice { get; private set; }

    public static LevelRecords InMemory() => new(null);

    public static LevelRecords Open(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var records = new LevelRecords(Path.Combine(dataDirectory, FileName));
        records.Load();
        return records;
    }

    /// <summary>Whether the ghost of the best run rolls beside the ball (the settings panel's switch,
    /// kept here because the preference store keeps a fixed set of keys). On unless turned off.</summary>
    public bool Ghost { get; private set; } = true;

    /// <summary>Turns the ghost on or off and saves the choice.</summary>
    public void SetGhost(bool on)
    {
        if (Ghost == on)
        {
            return;
        }
        Ghost = on;
        Save();
    }

    /// <summary>The record of a level; all zero before its first finish.</summary>
    public LevelRecord Get(int level) => levels.TryGetValue(level, out var r) ? r : default;

    /// <summary>Stars earned over levels 1 to <paramref name="levelCount"/>.</summary>
    public int TotalStars(int levelCount)
    {
        int total = 0;
        foreach (var (level, record) in levels)
        {
            if (level >= 1 && level <= levelCount)
            {
                total += record.Stars;
            }
        }
        return total;
    }

    /// <summary>Takes a finished run: each value of the level's record that the run beats rises, and
    /// the stars count everything the record now shows (the best time within par and the most gems
    /// being every gem earn theirs even when no single run did both). Saves when anything rose.</summary>
    public RecordOutcome Submit(LevelRun run)
    {
        var before = Get(run.Level);
        double seconds = Math.Round(run.Seconds, 3);
        double best = before.Finished && before.BestSeconds <= seconds ? before.BestSeconds : seconds;
        int gems = Math.Max(before.MostGems, run.Gems);
        int stars = Math.Max(before.Stars, LevelStars.For(best, gems, run.GemsInLevel, run.Par));
        var after = new LevelRecord(best, gems, stars);
        var outcome = new RecordOutcome(run with { Seconds = seconds }, before, after);
        if (after != before)
        {
            levels[run.Level] = after;
            Save();
        }
        return outcome;
    }

    /// <summary>Writes the records; a failure is logged once and the records stay in memory. In the
    /// background the write is queued and true returned; a failed one is reported at the next save.</summary>
    public bool Save()
    {
        if (FilePath == null || InMemoryOnly)
        {
            return FilePath == null;
        }
        if (backgroundFailure is { } failure)
        {
            backgroundFailure = null;
            ReportFailure(failure);
        }
        var bytes = Serialize();
        if (WriteInBackground)
        {
            Queue(FilePath, bytes);
            return true;
        }
        try
        {
            SafeFile.Write(FilePath, bytes);
            writeFailedLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure(e.Message);
            return false;
        }
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for the background writes queued so far (at quit, in tests).</summary>
    public bool WaitForWrites(TimeSpan timeout) => pendingWrite.Wait(timeout);

    // A method of its own: the closure it makes would otherwise be made on every call of the caller.
    private void Queue(string path, byte[] bytes)
    {
        pendingWrite = pendingWrite.ContinueWith(_ =>
        {
            try
            {
                SafeFile.Write(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                backgroundFailure = e.Message;
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void ReportFailure(string message)
    {
        if (!writeFailedLogged)
        {
            writeFailedLogged = true;
            Log.Error($"Saving the level records to {FilePath} failed: {message}. They are kept in memory and saved at the next finish.");
        }
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("levels");
            foreach (int level in levels.Keys.Order())
            {
                var r = levels[level];
                writer.WriteStartObject(level.ToString(CultureInfo.InvariantCulture));
                if (r.Finished)
                {
                    writer.WriteNumber("bestTime", r.BestSeconds);
                }
                writer.WriteNumber("mostGems", r.MostGems);
                writer.WriteNumber("stars", r.Stars);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            if (!Ghost)
            {
                writer.WriteBoolean("ghost", false);
            }
            writer.WriteEndObject();
        }
        return [.. buffer.WrittenSpan, (byte)'\n'];
    }

    private void Load()
    {
        string path = FilePath!;
        SafeFile.RemoveLeftoverTemp(path);
        var read = SafeFile.Read(path);
        switch (read.State)
        {
            case SafeFileState.Missing:
                return;
            case SafeFileState.Unreadable:
            case SafeFileState.NotRegular:
                KeepInMemory($"The level records {path} cannot be read ({read.Problem}); this run keeps its records in memory and leaves the file as it is.");
                return;
            case SafeFileState.TooLarge:
                SetAside(read.Problem);
                return;
        }
        var ignored = new List<string>();
        try
        {
            using var doc = SafeFile.ParseJsonObject(read.Bytes!);
            if (doc.RootElement.TryGetProperty("ghost", out var ghost))
            {
                if (ghost.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    Ghost = ghost.GetBoolean();
                }
                else
                {
                    ignored.Add("ghost");
                }
            }
            if (doc.RootElement.TryGetProperty("levels", out var list))
            {
                if (list.ValueKind != JsonValueKind.Object)
                {
                    throw new JsonException("\"levels\" is not a JSON object");
                }
                foreach (var entry in list.EnumerateObject())
                {
                    ReadLevel(entry, ignored);
                }
            }
        }
        catch (JsonException e)
        {
            levels.Clear();
            Ghost = true;
            SetAside(e.Message);
            return;
        }
        if (ignored.Count > 0)
        {
            // The usable values are kept and the next save writes them alone; the file as it was is kept aside first.
            string what = string.Join(", ", ignored);
            string? aside = SafeFile.SetAside(path, out string error);
            if (aside != null)
            {
                Log.Warning($"The level records {path} hold values out of range ({what}); they are ignored and the file was kept as {Path.GetFileName(aside)}.");
                Save();
            }
            else
            {
                KeepInMemory($"The level records {path} hold values out of range ({what}) and the file could not be set aside ({error}); this run keeps its records in memory and leaves the file as it is.");
            }
        }
    }

    private void ReadLevel(JsonProperty entry, List<string> ignored)
    {
        if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > MaxLevel ||
            entry.Value.ValueKind != JsonValueKind.Object)
        {
            ignored.Add($"level \"{entry.Name}\"");
            return;
        }
        double seconds = 0;
        int gems = 0;
        int stars = 0;
        foreach (var field in entry.Value.EnumerateObject())
        {
            var v = field.Value;
            bool ok = field.Name switch
            {
                "bestTime" => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out seconds) && seconds > 0 && seconds <= MaxSeconds,
                "mostGems" => WholeNumber(v, 0, MaxGems, out gems),
                "stars" => WholeNumber(v, 0, LevelStars.PerLevel, out stars),
                _ => true,
            };
            if (!ok)
            {
                ignored.Add($"level {entry.Name} {field.Name}");
                switch (field.Name)
                {
                    case "bestTime":
                        seconds = 0;
                        break;
                    case "mostGems":
                        gems = 0;
                        break;
                    default:
                        stars = 0;
                        break;
                }
            }
        }
        levels[level] = new LevelRecord(seconds, gems, stars);
    }

    /// <summary>A whole number within the bounds; 41.0 reads as 41.</summary>
    private static bool WholeNumber(JsonElement v, int min, int max, out int value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || d != Math.Floor(d) || d < min || d > max)
        {
            return false;
        }
        value = (int)d;
        return true;
    }

    /// <summary>A damaged file is renamed aside and the records start empty; when even the rename fails
    /// the file is left alone and never written over in this run.</summary>
    private void SetAside(string problem)
    {
        string? aside = SafeFile.SetAside(FilePath!, out string error);
        if (aside != null)
        {
            Log.Warning($"The level records {FilePath} are damaged ({problem}); the file was kept as {Path.GetFileName(aside)} and the records start afresh.");
            Notice = $"Your level records were damaged; they were kept as {Path.GetFileName(aside)} and start afresh.";
        }
        else
        {
            KeepInMemory($"The level records {FilePath} are damaged ({problem}) and could not be set aside ({error}); this run keeps its records in memory and leaves the file as it is.");
        }
    }

    private void KeepInMemory(string warning)
    {
        InMemoryOnly = true;
        Log.Warning(warning);
        Notice = "Your level records cannot be read: new records are not saved this time.";
    }
}
