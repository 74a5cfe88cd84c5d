using System.Text.Json;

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

    public static BuildList Load(string scenesDirectory)
    {
        string path = Path.Combine(scenesDirectory, "build.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var list = new List<BuildEntry>();
        int n = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            string name = e.GetProperty("name").GetString() ?? throw new InvalidDataException($"{path}: entry {n} has no name");
            string file = e.GetProperty("file").GetString() ?? throw new InvalidDataException($"{path}: entry {n} has no file");
            list.Add(new BuildEntry(n, name, Path.Combine(scenesDirectory, file)));
            n++;
        }
        return new BuildList(list);
    }
}
