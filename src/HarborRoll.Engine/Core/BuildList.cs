using HarborRoll.Engine.Scenes;

namespace HarborRoll.Engine;

/// <summary>One scene of the build list: its number, its name and its file.</summary>
public sealed record BuildEntry(int Number, string Name, string File);

/// <summary>The scenes of the game by number, read from <c>build.json</c> in the scenes folder:
/// a JSON array of objects { "name": ..., "file": ... } in scene-number order.</summary>
public sealed class BuildList
{
    private readonly List<BuildEntry> entries;

    public BuildList(IEnumerable<BuildEntry> entries)
    {
        this.entries = entries.ToList();
    }

    public IReadOnlyList<BuildEntry> Entries => entries;

    public int Count => entries.Count;

    public BuildEntry? ByNumber(int number) => number >= 0 && number < entries.Count ? entries[number] : null;

    public BuildEntry? ByName(string name) => entries.FirstOrDefault(e => e.Name == name);

    /// <summary>Reads the list; any fault is a <see cref="SceneFileException"/> naming build.json and the line.</summary>
    public static BuildList Load(string scenesDirectory)
    {
        string path = Path.Combine(scenesDirectory, "build.json");
        string display = SceneFileLoader.DisplayName(path);
        var root = JsonLiteParser.Parse(SceneFileLoader.ReadText(Path.GetFullPath(path), display), display);
        var items = root as JArray ?? throw new SceneFileException(display, root.Line, null, null, $"expected a list of {{\"name\": ..., \"file\": ...}}, found {root.Kind}");
        var list = new List<BuildEntry>();
        foreach (var item in items.Items)
        {
            int n = list.Count;
            var e = item as JObject ?? throw new SceneFileException(display, item.Line, null, $"entry {n}", $"expected {{\"name\": ..., \"file\": ...}}, found {item.Kind}");
            string name = Text(e, "name", display, n);
            string file = Text(e, "file", display, n);
            list.Add(new BuildEntry(n, name, Path.Combine(scenesDirectory, file)));
        }
        return new BuildList(list);
    }

    private static string Text(JObject entry, string key, string display, int n) =>
        entry.Get(key) is JString { Value.Length: > 0 } s && !s.Value.Contains('\0', StringComparison.Ordinal)
            ? s.Value
            : throw new SceneFileException(display, entry.Get(key)?.Line ?? entry.Line, null, $"entry {n}, {key}", $"every scene needs a \"{key}\" as text");
}
