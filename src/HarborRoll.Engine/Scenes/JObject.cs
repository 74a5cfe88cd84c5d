/*
 * Keeps members in file order; Get scans them one by one and returns null for an absent key, but a
 * JNull node for a written null.
 */
namespace HarborRoll.Engine.Scenes;

public sealed class JObject : JNode
{
    public List<(string Key, JNode Value, int Line)> Members { get; } = new();

    public override string Kind => "an object";

    public JNode? Get(string key)
    {
        foreach (var m in Members)
        {
            if (m.Key == key)
            {
                return m.Value;
            }
        }
        return null;
    }
}
