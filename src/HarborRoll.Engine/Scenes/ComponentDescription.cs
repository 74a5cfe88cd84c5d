namespace HarborRoll.Engine.Scenes;

public sealed class ComponentDescription
{
    public required Type Type { get; init; }

    public required string SourceFile { get; init; }

    public int Line { get; init; }

    /// <summary>Field assignments in file order; later ones (from overrides) win.</summary>
    public List<FieldAssignment> Fields { get; } = new();

    /// <summary>The value the file gives a plain field (a number, text, colour, vector ...), the last
    /// assignment winning; false when the file does not set it or sets it to a reference or a list.</summary>
    public bool TryGetConstant(string field, out object? value)
    {
        for (int i = Fields.Count - 1; i >= 0; i--)
        {
            if (Fields[i].Field.Name == field)
            {
                if (Fields[i].Value is ConstantRecipe c)
                {
                    value = c.Value;
                    return true;
                }
                break;
            }
        }
        value = null;
        return false;
    }
}
