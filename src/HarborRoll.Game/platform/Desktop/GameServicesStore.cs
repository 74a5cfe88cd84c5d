using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// The local game-services profile: the player, their best score on each leaderboard and their
/// unlocked achievements, kept in <c>gameservices.json</c> in the data folder, apart from the
/// preference store (so a new install, with no <c>prefs.json</c>, gets its progress back from the
/// leaderboard). Saved through <see cref="SafeFile"/>; a damaged file is set aside and a new profile
/// begins, one that cannot be read (or set aside) is left as it is and the run keeps the profile in memory.
/// Thread-safe: the worker writes it, the screens read it.
/// </summary>
public sealed class GameServicesStore
{
    public const string FileName = "gameservices.json";

    private readonly object gate = new();
    private readonly Dictionary<string, long> scores = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> unlocked = new(StringComparer.Ordinal);
    private string playerId = string.Empty;
    private string playerName = string.Empty;
    private bool saveFailedLogged;
    private bool keepInMemory;

    private GameServicesStore(string? path)
    {
        FilePath = path;
    }

    /// <summary>A line for the player when the saved profile could not be used, else null; shown once as a notice.</summary>
    public string? Notice { get; private set; }

    /// <summary>True when the file could not be read or set aside: nothing is written over it this run.</summary>
    public bool InMemoryOnly => keepInMemory;

    /// <summary>Null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    public string PlayerName
    {
        get
        {
            lock (gate)
            {
                return playerName;
            }
        }
    }

    public bool HasPlayer
    {
        get
        {
            lock (gate)
            {
                return playerId.Length > 0;
            }
        }
    }

    public static GameServicesStore InMemory() => new(null);

    public static GameServicesStore Open(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var store = new GameServicesStore(Path.Combine(dataDirectory, FileName));
        store.Load();
        return store;
    }

    /// <summary>Makes the local player on first sign-in; later sign-ins keep the saved one.</summary>
    public bool EnsurePlayer(string name)
    {
        lock (gate)
        {
            if (playerId.Length > 0)
            {
                return false;
            }
            playerId = Guid.NewGuid().ToString("N");
            playerName = name;
            return true;
        }
    }

    public long? Score(string leaderboardId)
    {
        lock (gate)
        {
            return scores.TryGetValue(leaderboardId, out long s) ? s : null;
        }
    }

    /// <summary>Keeps the player's best score; true when it changed.</summary>
    public bool SubmitScore(string leaderboardId, long score)
    {
        lock (gate)
        {
            if (scores.TryGetValue(leaderboardId, out long best) && best >= score)
            {
                return false;
            }
            scores[leaderboardId] = score;
            return true;
        }
    }

    public bool IsUnlocked(string achievementId)
    {
        lock (gate)
        {
            return unlocked.ContainsKey(achievementId);
        }
    }

    /// <summary>True when the achievement was locked until now.</summary>
    public bool Unlock(string achievementId)
    {
        lock (gate)
        {
            return unlocked.TryAdd(achievementId, DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Writes the profile; a failure is logged once and the data stays in memory.</summary>
    public bool Save()
    {
        if (FilePath == null || keepInMemory)
        {
            return FilePath == null;
        }
        byte[] bytes;
        lock (gate)
        {
            var root = new JsonObject
            {
                ["player"] = new JsonObject { ["id"] = playerId, ["name"] = playerName },
                ["leaderboards"] = ToJson(scores, static v => JsonValue.Create(v)),
                ["achievements"] = ToJson(unlocked, static v => JsonValue.Create(v)),
            };
            bytes = JsonSerializerBytes(root);
        }
        try
        {
            SafeFile.Write(FilePath, bytes);
            saveFailedLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailedLogged)
            {
                saveFailedLogged = true;
                Log.Error($"Saving the game-services profile to {FilePath} failed: {e.Message}.");
            }
            return false;
        }
    }

    private static JsonObject ToJson<T>(Dictionary<string, T> map, Func<T, JsonNode?> value)
    {
        var obj = new JsonObject();
        foreach (var key in map.Keys.Order(StringComparer.Ordinal))
        {
            obj[key] = value(map[key]);
        }
        return obj;
    }

    private static byte[] JsonSerializerBytes(JsonNode node) =>
        System.Text.Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");

    private void Load()
    {
        if (FilePath == null)
        {
            return;
        }
        SafeFile.RemoveLeftoverTemp(FilePath);
        var read = SafeFile.Read(FilePath);
        switch (read.State)
        {
            case SafeFileState.Missing:
                return;
            case SafeFileState.Unreadable:
            case SafeFileState.NotRegular:
                KeepInMemory($"The game-services profile {FilePath} cannot be read ({read.Problem}); signing in starts a profile in memory and the file is left as it is.");
                return;
            case SafeFileState.TooLarge:
                SetAside(read.Problem);
                return;
        }
        try
        {
            if (!Utf8.IsValid(read.Bytes))
            {
                throw new JsonException("the file is not valid UTF-8 text");
            }
            var root = JsonNode.Parse(read.Bytes) as JsonObject ?? throw new JsonException("the file does not hold a JSON object");
            var player = root["player"] as JsonObject;
            string id = (string?)player?["id"] ?? string.Empty;
            string name = (string?)player?["name"] ?? string.Empty;
            var loadedScores = new Dictionary<string, long>(StringComparer.Ordinal);
            if (root["leaderboards"] is JsonObject boards)
            {
                foreach (var (key, value) in boards)
                {
                    loadedScores[key] = value is JsonValue v && v.TryGetValue(out long s) ? s : throw new JsonException($"the score of \"{key}\" is not a whole number");
                }
            }
            var loadedUnlocks = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root["achievements"] is JsonObject achievements)
            {
                foreach (var (key, value) in achievements)
                {
                    loadedUnlocks[key] = value is JsonValue v && v.TryGetValue(out string? when) ? when : string.Empty;
                }
            }
            lock (gate)
            {
                playerId = id;
                playerName = name;
                foreach (var kv in loadedScores)
                {
                    scores[kv.Key] = kv.Value;
                }
                foreach (var kv in loadedUnlocks)
                {
                    unlocked[kv.Key] = kv.Value;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            SetAside(e.Message);
        }
    }

    /// <summary>A damaged profile is renamed aside and a new one begins; when the rename fails the
    /// file is left alone and never written over in this run.</summary>
    private void SetAside(string problem)
    {
        string? aside = SafeFile.SetAside(FilePath!, out string error);
        if (aside != null)
        {
            Log.Warning($"The game-services profile {FilePath} is damaged ({problem}); it was kept as {Path.GetFileName(aside)} and a new profile begins.");
            Notice = "Game-services profile was damaged: kept aside";
        }
        else
        {
            KeepInMemory($"The game-services profile {FilePath} is damaged ({problem}) and could not be set aside ({error}); a new profile begins in memory and the file is left as it is.");
        }
    }

    private void KeepInMemory(string warning)
    {
        keepInMemory = true;
        Log.Warning(warning);
        Notice = "Game-services profile cannot be read: not saving it";
    }
}
