namespace HarborRoll.Engine.Scenes;

/// <summary>A validated scene or template file: the object tree with every field value converted and
/// every reference resolved to a node of the tree. Objects are made from it on the main thread.</summary>
public sealed class SceneDescription
{
    public required string File { get; init; }

    public List<ObjectDescription> Roots { get; } = new();

    /// <summary>Top-level sections the engine does not interpret (e.g. "route"), kept for tools.</summary>
    public Dictionary<string, JNode> Extras { get; } = new();

    /// <summary>Full paths of every file the description was made from: the file itself, its
    /// includes and the templates of its prefabs (what a hot reload watches).</summary>
    public List<string> Sources { get; } = new();

    public ObjectDescription? FindByPath(string path)
    {
        var parts = path.Trim('/').Split('/');
        IEnumerable<ObjectDescription> level = Roots;
        ObjectDescription? current = null;
        foreach (var p in parts)
        {
            current = level.FirstOrDefault(o => o.Name == p);
            if (current == null)
            {
                return null;
            }
            level = current.Children;
        }
        return current;
    }
}
