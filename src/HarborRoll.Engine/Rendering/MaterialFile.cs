using System.Collections.Concurrent;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Reads a materials file: a JSON list (comments allowed) of
/// { "name", "color": "#RRGGBB", "pattern": "Wood", "secondary": "#RRGGBB", "scale", "gloss", "emissive", "alpha" }.
/// Any fault is a <see cref="SceneFileException"/> naming the file, the line and the material.
/// </summary>
public static class MaterialFile
{
    private static readonly ConcurrentDictionary<string, int> Loaded = new(StringComparer.Ordinal);

    /// <summary>Loads the file the first time it is asked for in this process (hosts call it for every
    /// runtime they make; the materials, and renderers' references to them, stay the same objects).</summary>
    public static int LoadOnce(string path) => Loaded.GetOrAdd(Path.GetFullPath(path), Load);

    public static int Load(string path)
    {
        string display = SceneFileLoader.DisplayName(path);
        var root = JsonLiteParser.Parse(SceneFileLoader.ReadText(Path.GetFullPath(path), display), display);
        var items = root as JArray ?? throw new SceneFileException(display, root.Line, null, null, $"expected a list of materials, found {root.Kind}");
        // Every entry is checked before any is added, so a faulty file adds nothing.
        var materials = new List<Material>(items.Items.Count);
        foreach (var item in items.Items)
        {
            var e = item as JObject ?? throw new SceneFileException(display, item.Line, null, $"material {materials.Count}", $"expected a material object, found {item.Kind}");
            string name = e.Get("name") is JString { Value.Length: > 0 } n
                ? n.Value
                : throw new SceneFileException(display, e.Line, null, $"material {materials.Count}", "every material needs a \"name\" as text");
            foreach (var (key, _, line) in e.Members)
            {
                if (key is not ("name" or "color" or "pattern" or "secondary" or "scale" or "gloss" or "emissive" or "alpha" or "comment"))
                {
                    throw new SceneFileException(display, line, name, key, $"unknown material key \"{key}\"");
                }
            }
            materials.Add(new Material
            {
                Name = name,
                Color = ColorOf(e, "color", Color.White, display, name),
                Pattern = PatternOf(e, display, name),
                SecondaryColor = ColorOf(e, "secondary", Color.Black, display, name),
                PatternScale = NumberOf(e, "scale", 1f, 0.001, 1000, display, name),
                Gloss = NumberOf(e, "gloss", 0.2f, 0, 1000, display, name),
                Emissive = NumberOf(e, "emissive", 0f, 0, 1000, display, name),
                Alpha = NumberOf(e, "alpha", 1f, 0, 1, display, name),
            });
        }
        foreach (var m in materials)
        {
            AssetLibrary.AddMaterial(m);
        }
        return materials.Count;
    }

    private static Color ColorOf(JObject e, string key, Color fallback, string file, string name)
    {
        var v = e.Get(key);
        if (v == null)
        {
            return fallback;
        }
        return v is JString s && Color.TryParseHex(s.Value, out var c)
            ? c
            : throw new SceneFileException(file, v.Line, name, key, "expected a colour \"#RRGGBB\"");
    }

    private static SurfacePattern PatternOf(JObject e, string file, string name)
    {
        var v = e.Get("pattern");
        if (v == null)
        {
            return SurfacePattern.None;
        }
        return v is JString s && Enum.TryParse<SurfacePattern>(s.Value, ignoreCase: false, out var p) && Enum.IsDefined(p)
            ? p
            : throw new SceneFileException(file, v.Line, name, "pattern", $"expected one of {string.Join(", ", Enum.GetNames<SurfacePattern>())}");
    }

    private static float NumberOf(JObject e, string key, float fallback, double min, double max, string file, string name)
    {
        var v = e.Get(key);
        if (v == null)
        {
            return fallback;
        }
        return v is JNumber n && n.Value >= min && n.Value <= max
            ? (float)n.Value
            : throw new SceneFileException(file, v.Line, name, key, $"expected a number from {min} to {max}");
    }
}
