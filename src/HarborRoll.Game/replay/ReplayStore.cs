using System.Collections.Concurrent;
using System.Globalization;
using HarborRoll.Engine;

namespace HarborRoll.Game.Replay;

/// <summary>
/// The best run of each level, one file per level in the <c>replays</c> folder beside the records
/// ("level07.replay"). A run is kept when it is the first of the level or beats the kept one's time (a
/// kept run of an earlier version of the level gives way to any run). Every write goes through
/// <see cref="SafeFile"/>; a large one runs on a pool thread, and with <see cref="WriteInBackground"/>
/// (the desktop game) every one does, so a finish never waits for the disk. A file that is damaged or foreign is refused
/// with one warning and set aside before a new best takes its place; one that cannot be read at all is
/// left as it is and never written over. Only the run of the level last asked for stays in memory
/// once its file is written: a run through every level would otherwise hold every level's best run.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";

    /// <summary>Replays larger than this are written off the main thread.</summary>
    public const int BackgroundWriteBytes = 64 * 1024;

    private readonly Dictionary<int, RunTrack?> loaded = new();
    private readonly HashSet<int> damaged = new();
    private readonly HashSet<int> untouchable = new();
    private readonly HashSet<int> staleLogged = new();
    /// <summary>Levels whose kept run is in memory only (its file may not be written over, or saving it failed).</summary>
    private readonly HashSet<int> memoryOnly = new();
    /// <summary>Levels whose background write failed, handed over to the main thread.</summary>
    private readonly ConcurrentQueue<int> failedWrites = new();
    private Task pendingWrite = Task.CompletedTask;

    private ReplayStore(string? folder)
    {
        Folder = folder;
    }

    /// <summary>The store of the running game (in memory until the game installs its own).</summary>
    public static ReplayStore Current { get; set; } = InMemory();

    /// <summary>Null for a store that lives in memory only.</summary>
    public string? Folder { get; }

    /// <summary>Every write goes to a pool thread, not only a large one.</summary>
    public bool WriteInBackground { get; set; }

    public static ReplayStore InMemory() => new(null);

    public static ReplayStore Open(string dataDirectory) => new(Path.Combine(dataDirectory, FolderName));

    public static string FileNameFor(int level) => string.Create(CultureInfo.InvariantCulture, $"level{level:00}{ReplayFile.Extension}");

    public string? PathFor(int level) => Folder == null ? null : Path.Combine(Folder, FileNameFor(level));

    /// <summary>The kept best run of the level, or null when there is none or its file was refused.</summary>
    public RunTrack? Best(int level)
    {
        if (!loaded.TryGetValue(level, out var track))
        {
            LetGoOfOthers(level);
            track = Load(level);
            loaded[level] = track;
        }
        return track;
    }

    /// <summary>Number of levels whose kept run (or its absence) is held in memory.</summary>
    internal int LoadedCount => loaded.Count;

    /// <summary>Forgets the runs of other levels that are safe in their files, to be read again when
    /// asked for. Runs kept in memory only stay, and so does everything while a write is still going.</summary>
    private void LetGoOfOthers(int level)
    {
        if (Folder == null || !pendingWrite.IsCompleted)
        {
            return;
        }
        while (failedWrites.TryDequeue(out int failed))
        {
            memoryOnly.Add(failed);
        }
        foreach (int other in loaded.Keys)
        {
            if (other != level && !memoryOnly.Contains(other))
            {
                loaded.Remove(other);
            }
        }
    }

    /// <summary>Whether the level has a kept best run (a file not yet read counts; watching reads it).</summary>
    public bool Has(int level)
    {
        if (loaded.TryGetValue(level, out var track))
        {
            return track != null;
        }
        string? path = PathFor(level);
        return path != null && File.Exists(path);
    }

    /// <summary>The kept best run when it was recorded on the level as it is now (<paramref name="contentHash"/>).</summary>
    public RunTrack? BestFor(int level, ulong contentHash)
    {
        var best = Best(level);
        if (best == null || best.ContentHash == contentHash)
        {
            return best;
        }
        if (staleLogged.Add(level))
        {
            Log.Info($"The best run kept for level {level} was recorded on an earlier version of the level; it is not shown.");
        }
        return null;
    }

    /// <summary>Takes a finished run; keeps (and saves) it when it is the level's best. True when kept.
    /// The store keeps a copy sized to the run, so the recorder's buffers serve the next level and a run
    /// through every level holds one short run per level.</summary>
    public bool Offer(RunTrack run)
    {
        if (!run.Finished || run.Overflowed)
        {
            return false;
        }
        var best = Best(run.Level);
        if (best != null && best.ContentHash == run.ContentHash && best.ClockSteps <= run.ClockSteps)
        {
            return false;
        }
        var kept = run.Compact();
        loaded[run.Level] = kept;
        staleLogged.Remove(run.Level);
        Save(kept);
        return true;
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for a background write to end (at quit, in tests).</summary>
    public bool WaitForWrites(TimeSpan timeout) => pendingWrite.Wait(timeout);

    /// <summary>Reads a replay file anywhere (the command line's); null with a one-line problem when refused.</summary>
    public static RunTrack? ReadFile(string path, out string problem)
    {
        var read = SafeFile.Read(path);
        switch (read.State)
        {
            case SafeFileState.Missing:
                problem = "there is no such file";
                return null;
            case SafeFileState.Read:
                return ReplayFile.TryRead(read.Bytes, out problem);
            default:
                problem = read.Problem;
                return null;
        }
    }

    private RunTrack? Load(int level)
    {
        string? path = PathFor(level);
        if (path == null || !Directory.Exists(Folder))
        {
            return null;
        }
        SafeFile.RemoveLeftoverTemp(path);
        var read = SafeFile.Read(path);
        switch (read.State)
        {
            case SafeFileState.Missing:
                return null;
            case SafeFileState.Unreadable:
            case SafeFileState.NotRegular:
                untouchable.Add(level);
                Log.Warning($"The replay {path} cannot be read ({read.Problem}); it is left as it is and no new best run of level {level} is saved this time.");
                return null;
            case SafeFileState.TooLarge:
                damaged.Add(level);
                Log.Warning($"The replay {path} is refused: {read.Problem}.");
                return null;
        }
        var track = ReplayFile.TryRead(read.Bytes, out string problem);
        if (track != null && track.Level != level)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"it is a run of level {track.Level}");
            track = null;
        }
        if (track == null)
        {
            damaged.Add(level);
            Log.Warning($"The replay {path} is refused: {problem}.");
        }
        return track;
    }

    private void Save(RunTrack run)
    {
        string? path = PathFor(run.Level);
        if (path == null || untouchable.Contains(run.Level))
        {
            memoryOnly.Add(run.Level);
            return;
        }
        memoryOnly.Remove(run.Level);
        byte[] bytes = ReplayFile.Write(run);
        try
        {
            Directory.CreateDirectory(Folder!);
            if (damaged.Contains(run.Level))
            {
                // The refused file is kept aside: nothing a player had is ever written over.
                if (SafeFile.SetAside(path, out string error) == null && File.Exists(path))
                {
                    untouchable.Add(run.Level);
                    Log.Warning($"The refused replay {path} could not be set aside ({error}); the new best run of level {run.Level} is kept in memory only.");
                    memoryOnly.Add(run.Level);
                    return;
                }
                damaged.Remove(run.Level);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving the best run of level {run.Level} to {path} failed: {e.Message}. It is kept in memory.");
            memoryOnly.Add(run.Level);
            return;
        }
        if (WriteInBackground || bytes.Length > BackgroundWriteBytes)
        {
            var before = pendingWrite;
            int level = run.Level;
            pendingWrite = Task.Run(() =>
            {
                before.Wait();
                if (!Write(path, bytes, level))
                {
                    failedWrites.Enqueue(level);
                }
            });
        }
        else
        {
            pendingWrite.Wait();
            if (!Write(path, bytes, run.Level))
            {
                memoryOnly.Add(run.Level);
            }
        }
    }

    private static bool Write(string path, byte[] bytes, int level)
    {
        try
        {
            SafeFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving the best run of level {level} to {path} failed: {e.Message}. It is kept in memory.");
            return false;
        }
    }
}
