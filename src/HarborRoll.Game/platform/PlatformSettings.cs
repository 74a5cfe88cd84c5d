/*
 * Turns up to two JSON files into one settings object whose properties are set only at
 * construction. Load merges the shipped file and then the data folder's file into a single JSON
 * tree, so the later file wins, and only then does FromJson turn the tree into typed values.
 * Problems in a file are logged and the file or value passed over, so the typed readers at the
 * bottom return a fallback, or leave an entry out, when a value has the wrong kind.
 * PlatformSetup.Install stores the result in Current, which the rest of the game reads.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform;

/// <summary>
/// The identifiers and tuning of the ad clients, the placement network and the game services, and
/// the more-games web address. The defaults ship as <c>content/settings.json</c>; a <c>settings.json</c>
/// in the data folder overrides any of them, value by value. Both files are JSON and may hold comments.
/// </summary>
public sealed class PlatformSettings
{
    public const string FileName = "settings.json";

    /// <summary>
    /// Null means nothing is installed yet. Code that reads Current before PlatformSetup.Install
    /// gets the shipped values without the player's overrides, and Install then replaces that
    /// object, so a reference kept from before goes stale.
    /// </summary>
    private static PlatformSettings? current;

    public AdSettings Ads { get; init; } = new();

    public PlacementSettings Placements { get; init; } = new();

    public GameServiceSettings GameServices { get; init; } = new();

    /// <summary>The web address the home screen's more-games button opens.</summary>
    public string MoreGamesUrl { get; init; } = string.Empty;

    /// <summary>The settings in use: those installed at start-up, else the shipped defaults.</summary>
    public static PlatformSettings Current
    {
        // The null data folder leaves the player's file out, and the loaded object is kept, so the
        // files are not read again on the next call.
        get => current ??= Load(GameSetup.ContentDirectory, null);
        set => current = value;
    }

    /// <summary>Forgets the installed settings: the next read takes the shipped defaults again.</summary>
    internal static void ForgetCurrent() => current = null;

    /// <summary>Reads the shipped defaults from <paramref name="contentDirectory"/> and lays the data
    /// folder's file over them. A file that is missing, unreadable, not a regular file, larger than
    /// <see cref="SafeFile.MaxBytes"/> or damaged is reported and skipped (the data folder's may be
    /// absent without a word).</summary>
    public static PlatformSettings Load(string? contentDirectory, string? dataDirectory)
    {
        // Merging happens on raw JSON because a typed object could not tell a value the player
        // left out from one set to its default.
        var merged = new JsonObject();
        if (contentDirectory != null)
        {
            string shipped = Path.Combine(contentDirectory, FileName);
            if (File.Exists(shipped))
            {
                MergeFile(merged, shipped);
            }
            else
            {
                // MergeFile says nothing about a missing file, so the warning for the shipped one
                // has to come from here.
                Log.Warning($"The default settings file {shipped} is missing; ad units, the placement game id and game-service ids are empty.");
            }
        }
        if (dataDirectory != null)
        {
            MergeFile(merged, Path.Combine(dataDirectory, FileName));
        }
        return FromJson(merged);
    }

    /// <summary>Builds settings from JSON text alone; absent values take their built-in defaults (tests and tools).</summary>
    public static PlatformSettings Parse(string json)
    {
        // Malformed text throws to the caller here, unlike in Load. Well-formed text that is not
        // an object, such as a list, counts as an empty object and gives the defaults without a
        // warning.
        var node = JsonNode.Parse(json, documentOptions: ReadOptions) as JsonObject ?? new JsonObject();
        return FromJson(node);
    }

    /// <summary>
    /// Shared by both readers so that files and test text accept the same JSON dialect.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static void MergeFile(JsonObject into, string path)
    {
        var read = SafeFile.Read(path);
        if (read.State == SafeFileState.Missing)
        {
            return;
        }
        if (read.State != SafeFileState.Read)
        {
            Log.Warning($"Settings file {path} cannot be used ({read.Problem}); it is ignored.");
            return;
        }
        try
        {
            // The JSON parser does not check the bytes inside strings until a string is read,
            // which happens in FromJson, outside this try. Checking first turns bad bytes into the
            // ordinary warning below.
            if (!Utf8.IsValid(read.Bytes))
            {
                throw new JsonException("the file is not valid UTF-8 text");
            }
            if (JsonNode.Parse(read.Bytes, documentOptions: ReadOptions) is JsonObject obj)
            {
                // Merge stays inside the try because JsonObject reports a repeated property name
                // as an ArgumentException when its members are first read, not while parsing.
                Merge(into, obj);
            }
            else
            {
                Log.Warning($"Settings file {path} does not hold a JSON object; it is ignored.");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Settings file {path} cannot be used ({e.Message}); it is ignored.");
        }
    }

    /// <summary>
    /// Lays one object over another, in place. Objects present on both sides are merged key by key;
    /// other values, lists included, replace the old one whole. With shipped ads
    /// {"mode":"fill","loadSeconds":2} and an override {"mode":"fail"}, the result has mode "fail"
    /// and still has loadSeconds 2. Names are case-sensitive, and unknown ones are carried along
    /// but never read.
    /// </summary>
    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (key, value) in from.ToArray())
        {
            if (value is JsonObject obj && into[key] is JsonObject existing)
            {
                Merge(existing, obj);
            }
            else if (into[key] is JsonObject && ReferenceEquals(into.Parent, null) && key is "ads" or "placements" or "gameServices")
            {
                // Reached when a top-level section that already holds an object would be
                // overwritten by, say, a number or null. Skipping the assignment keeps the values
                // merged so far. The Parent test is true only for the root, so a deeper key with
                // one of these names is replaced normally.
                Log.Warning($"Setting \"{key}\" should be an object of settings; the defaults are used.");
            }
            else
            {
                // A JSON node can have only one parent, so assigning it without a clone would
                // throw. An explicit null is stored too: it hides the shipped value, and the typed
                // readers then use the built-in fallback.
                into[key] = value?.DeepClone();
            }
        }
    }

    private static PlatformSettings FromJson(JsonObject root)
    {
        var ads = Section(root, "ads");
        var placements = Section(root, "placements");
        var services = Section(root, "gameServices");
        // These default instances supply the fallbacks, so the numbers live only in the property
        // initialisers of their classes.
        var adDefaults = new AdSettings();
        var placementDefaults = new PlacementSettings();
        var serviceDefaults = new GameServiceSettings();
        return new PlatformSettings
        {
            Ads = new AdSettings
            {
                RewardedVideoUnitId = Text(ads, "rewardedVideoUnitId"),
                BannerUnitId = Text(ads, "bannerUnitId"),
                InterstitialUnitId = Text(ads, "interstitialUnitId"),
                Mode = Mode(ads, adDefaults.Mode),
                LoadSeconds = Seconds(ads, "loadSeconds", adDefaults.LoadSeconds),
                InterstitialCloseDelaySeconds = Seconds(ads, "interstitialCloseDelaySeconds", adDefaults.InterstitialCloseDelaySeconds),
                VideoSeconds = Seconds(ads, "videoSeconds", adDefaults.VideoSeconds),
                RewardType = Text(ads, "rewardType", adDefaults.RewardType),
                RewardAmount = Seconds(ads, "rewardAmount", adDefaults.RewardAmount),
            },
            Placements = new PlacementSettings
            {
                GameId = Text(placements, "gameId"),
                PlacementIds = TextList(placements, "placementIds"),
                BannerPlacementIds = TextList(placements, "bannerPlacementIds"),
                LoadSeconds = Seconds(placements, "loadSeconds", placementDefaults.LoadSeconds),
                VideoSeconds = Seconds(placements, "videoSeconds", placementDefaults.VideoSeconds),
            },
            GameServices = new GameServiceSettings
            {
                Leaderboards = Map(services, "leaderboards"),
                Achievements = Map(services, "achievements"),
                SignInSeconds = Seconds(services, "signInSeconds", serviceDefaults.SignInSeconds),
                RequestSeconds = Seconds(services, "requestSeconds", serviceDefaults.RequestSeconds),
                PlayerName = Text(services, "playerName"),
            },
            MoreGamesUrl = Text(root, "moreGamesUrl"),
        };
    }

    /// <summary>Reads "fill", "nofill" or "fail" (any case).</summary>
    public static bool TryParseMode(string? text, out AdMode mode)
    {
        // Lower-casing is culture-invariant because under Turkish rules the "I" of "NOFILL" would
        // not become a plain "i". For example, " No-Fill " is trimmed and lowered to "no-fill" and
        // gives NoFill.
        switch (text?.Trim().ToLowerInvariant())
        {
            case "fill":
                mode = AdMode.Fill;
                return true;
            case "nofill":
            case "no-fill":
                mode = AdMode.NoFill;
                return true;
            case "fail":
                mode = AdMode.Fail;
                return true;
            default:
                // An out parameter must be assigned; callers should go by the false result and use
                // their own fallback, as Mode does.
                mode = AdMode.Fill;
                return false;
        }
    }

    /// <summary>An object of settings; anything else in its place is warned about and the defaults kept.</summary>
    private static JsonObject Section(JsonObject root, string key)
    {
        if (root[key] is JsonObject section)
        {
            return section;
        }
        // An absent section is normal and passes silently, while a present null or a value of
        // another kind is warned about. The empty object makes each reader fall back.
        if (root.ContainsKey(key))
        {
            Log.Warning($"Setting \"{key}\" should be an object of settings; the defaults are used.");
        }
        return new JsonObject();
    }

    private static AdMode Mode(JsonObject ads, AdMode fallback)
    {
        if (!ads.ContainsKey("mode"))
        {
            return fallback;
        }
        // Text already warns about a value that is not text, so this flag keeps a setting such as
        // "mode": 3 from being reported twice.
        bool isText = ads["mode"] is JsonValue v && v.TryGetValue(out string? _);
        string text = Text(ads, "mode");
        if (TryParseMode(text, out var mode))
        {
            return mode;
        }
        if (isText)
        {
            Log.Warning($"Setting \"mode\" should be \"fill\", \"nofill\" or \"fail\", not \"{text}\"; {fallback.ToString().ToLowerInvariant()} is used.");
        }
        return fallback;
    }

    /// <summary>
    /// Absent and null both give the fallback silently; a number, list or object gives it with a
    /// warning.
    /// </summary>
    private static string Text(JsonObject obj, string key, string fallback = "")
    {
        if (obj[key] is JsonValue v && v.TryGetValue(out string? s))
        {
            return s;
        }
        if (obj[key] != null)
        {
            Log.Warning($"Setting \"{key}\" should be text; the default is used.");
        }
        return fallback;
    }

    /// <summary>
    /// Out-of-range numbers are replaced, not clamped: 3600 is accepted, but 3601 or -1 gives the
    /// fallback. A number in quotes is refused as well. FromJson also reads rewardAmount through
    /// here, so the same limits apply to it.
    /// </summary>
    private static double Seconds(JsonObject obj, string key, double fallback)
    {
        if (obj[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d >= 0 && d <= 3600)
        {
            return d;
        }
        if (obj[key] != null)
        {
            Log.Warning($"Setting \"{key}\" should be a number from 0 to 3600; {fallback.ToString(CultureInfo.InvariantCulture)} is used.");
        }
        return fallback;
    }

    /// <summary>
    /// Items that are not text are dropped without a warning, so ["a", 5, "b"] gives two entries;
    /// an absent key or a value that is not a list gives an empty array.
    /// </summary>
    private static string[] TextList(JsonObject obj, string key)
    {
        var list = new List<string>();
        if (obj[key] is JsonArray arr)
        {
            foreach (var item in arr)
            {
                if (item is JsonValue v && v.TryGetValue(out string? s))
                {
                    list.Add(s);
                }
            }
        }
        return list.ToArray();
    }

    /// <summary>Reads a name-to-identifier map; each value is the identifier, or an object with
    /// "id", "title" and "description".</summary>
    private static GameServiceEntry[] Map(JsonObject obj, string key)
    {
        var list = new List<GameServiceEntry>();
        if (obj[key] is JsonObject map)
        {
            foreach (var (name, value) in map)
            {
                if (value is JsonValue v && v.TryGetValue(out string? id))
                {
                    // The short form has only an identifier, so the title is made from the name
                    // and the description stays empty.
                    list.Add(new GameServiceEntry(name, id, GameServiceEntry.TitleFromName(name), string.Empty));
                }
                else if (value is JsonObject entry)
                {
                    string title = Text(entry, "title");
                    // An entry without an "id" is still added, with an empty identifier and the
                    // warning rules of Text.
                    list.Add(new GameServiceEntry(name, Text(entry, "id"), title.Length > 0 ? title : GameServiceEntry.TitleFromName(name), Text(entry, "description")));
                }
                else
                {
                    Log.Warning($"Setting \"{key}.{name}\" should be an identifier or an object with \"id\"; it is ignored.");
                }
            }
        }
        return list.ToArray();
    }
}
