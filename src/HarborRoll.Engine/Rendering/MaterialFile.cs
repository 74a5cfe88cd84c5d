using System.Collections.Concurrent;
using System.Text.Json;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Reads a materials file: a JSON list (comments allowed) of
/// { "name", "color": "#RRGGBB", "pattern": "Wood", "secondary": "#RRGGBB", "scale", "gloss", "emissive", "alpha" }.
/// </summary>
public static class MaterialFile
{
    private static readonly ConcurrentDictionary<string, int> Loaded = new(StringComparer.Ordinal);

    /// <summary>Loads the file the first time it is asked for in this process (hosts call it for every
    /// runtime they make; the materials, and renderers' references to them, stay the same objects).</summary>
    public static int LoadOnce(string path) => Loaded.GetOrAdd(Path.GetFullPath(path), Load);

    public static int Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        int n = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            string name = e.GetProperty("name").GetString() ?? throw new InvalidDataException($"{path}: material {n} has no name");
            AssetLibrary.AddMaterial(new Material
            {
                Name = name,
                Color = ColorOf(e, "color", Color.White, path, name),
                Pattern = e.TryGetProperty("pattern", out var p) ? Enum.Parse<SurfacePattern>(p.GetString()!) : SurfacePattern.None,
                SecondaryColor = ColorOf(e, "secondary", Color.Black, path, name),
                PatternScale = e.TryGetProperty("scale", out var s) ? s.GetSingle() : 1f,
                Gloss = e.TryGetProperty("gloss", out var g) ? g.GetSingle() : 0.2f,
                Emissive = e.TryGetProperty("emissive", out var em) ? em.GetSingle() : 0f,
                Alpha = e.TryGetProperty("alpha", out var a) ? a.GetSingle() : 1f,
            });
            n++;
        }
        return n;
    }

    private static Color ColorOf(JsonElement e, string key, Color fallback, string path, string name)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return fallback;
        }
        return Color.TryParseHex(v.GetString() ?? "", out var c) ? c : throw new InvalidDataException($"{path}: material {name}: \"{key}\" is not a #RRGGBB colour");
    }
}
