using System.Text.Json;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// One advert of the desktop ad network. The network only advertises this game: its levels, its
/// ball skins, its hazards and gems, drawn from shapes at run time. Nothing comes from outside.
/// </summary>
public sealed record AdCreative(AdCreativeKind Kind, string Headline, string Line, Color BallColor)
{
    public static IReadOnlyList<AdCreative> All { get; } =
    [
        new(AdCreativeKind.Levels, "Roll to the boat", "Level after level of planks, ramps and moving platforms", new Color(0.95f, 0.35f, 0.25f)),
        new(AdCreativeKind.Skins, "New ball skins in the shop", "Collect gems and dress your ball in stripes, stars, marble or wood", new Color(0.35f, 0.55f, 0.98f)),
        new(AdCreativeKind.Hazards, "Mind the cutters!", "Spinning blades, fans and deep water wait on every pier", new Color(0.98f, 0.78f, 0.20f)),
        new(AdCreativeKind.Gems, "Gems on every pier", "Pick them all up on the way and spend them on new skins", new Color(0.55f, 0.90f, 0.45f)),
    ];

    [ProcessWide]
    private static IReadOnlyList<Color>? skinColors;

    /// <summary>The colours of the shop's ball skins (the "skin…" materials of the game's materials
    /// file), which the shop advert parades; a few plain colours if the file cannot be read.</summary>
    public static IReadOnlyList<Color> SkinColors => skinColors ??= LoadSkinColors(Path.Combine(GameSetup.ContentDirectory, "materials.json"));

    internal static IReadOnlyList<Color> LoadSkinColors(string materialsFile)
    {
        var colors = new List<Color>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(materialsFile), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var list = doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement : doc.RootElement.GetProperty("materials");
            foreach (var m in list.EnumerateArray())
            {
                if (m.TryGetProperty("name", out var name) && name.GetString() is { } n && n.StartsWith("skin", StringComparison.Ordinal) &&
                    m.TryGetProperty("color", out var c) && Color.TryParseHex(c.GetString() ?? string.Empty, out var color))
                {
                    colors.Add(color);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Debug($"Adverts: the skin colours could not be read from {materialsFile} ({e.Message}).");
        }
        if (colors.Count == 0)
        {
            colors.AddRange([new(0.95f, 0.35f, 0.25f), new(0.35f, 0.55f, 0.98f), new(0.98f, 0.78f, 0.20f), new(0.55f, 0.90f, 0.45f)]);
        }
        return colors;
    }

    public static AdCreative Pick(long index) => All[(int)(Math.Abs(index) % All.Count)];
}
