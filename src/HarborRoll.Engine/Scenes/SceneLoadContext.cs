namespace HarborRoll.Engine.Scenes;

/// <summary>What one load collects: component fields to bind once every object exists, the
/// overrides, the templates read for prefabs and every file the scene was made from.</summary>
internal sealed class SceneLoadContext
{
    public SceneLoadContext(string? templatesDirectory)
    {
        TemplatesDirectory = templatesDirectory;
    }

    public string? TemplatesDirectory { get; }

    public List<PendingComponent> Pending { get; } = new();

    public List<(JObject Node, string File)> Overrides { get; } = new();

    public Dictionary<string, (JObject Root, string Display)> Templates { get; } = new(StringComparer.Ordinal);

    public List<string> Using { get; } = new();

    public List<string> Sources { get; } = new();

    /// <summary>For each included file and template (by display name): the file that first used it and how.</summary>
    private Dictionary<string, (string By, string How)> Uses { get; } = new(StringComparer.Ordinal);

    public void NoteUse(string file, string by, string how) => Uses.TryAdd(file, (by, how));

    /// <summary>How <paramref name="file"/> came into the scene ("included from a.scene:3, included from
    /// b.scene:1"), or null for the scene's own file.</summary>
    public string? UsedFrom(string file)
    {
        string? chain = null;
        for (int i = 0; i < 16 && Uses.TryGetValue(file, out var use); i++)
        {
            chain = chain == null ? use.How : $"{chain}, {use.How}";
            file = use.By;
        }
        return chain;
    }
}
