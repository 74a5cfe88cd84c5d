namespace HarborRoll.Engine.Scenes;

/// <summary>A fault in a scene or template file, naming the file, the line, the object path and the field.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, int line, string? objectPath, string? field, string problem)
        : base(Format(file, line, objectPath, field, problem))
    {
        File = file;
        LineNumber = line;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    public int LineNumber { get; }

    public string? ObjectPath { get; }

    public string? Field { get; }

    public string Problem { get; }

    private static string Format(string file, int line, string? objectPath, string? field, string problem)
    {
        string where = $"{file}:{line}";
        if (objectPath != null)
        {
            where += $": object {objectPath}";
        }
        if (field != null)
        {
            where += $", field {field}";
        }
        return $"{where}: {problem}";
    }
}
