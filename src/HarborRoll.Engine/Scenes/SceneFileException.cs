namespace HarborRoll.Engine.Scenes;

/// <summary>A fault in a scene or template file, naming the file, the line, the object path and the
/// field, and, for a fault in an included file or a template, where it was included or used from.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, int line, string? objectPath, string? field, string problem)
        : this(file, line, objectPath, field, problem, null, null)
    {
    }

    private SceneFileException(string file, int line, string? objectPath, string? field, string problem, string? usedFrom, Exception? inner)
        : base(Format(file, line, objectPath, field, problem, usedFrom), inner)
    {
        File = file;
        LineNumber = line;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
        UsedFrom = usedFrom;
    }

    public string File { get; }

    public int LineNumber { get; }

    public string? ObjectPath { get; }

    public string? Field { get; }

    public string Problem { get; }

    /// <summary>Where the faulty file was included or used from ("included from scenes/a.scene:3"), or null.</summary>
    public string? UsedFrom { get; }

    /// <summary>The same fault, told from where the file holding it was included or used.</summary>
    public SceneFileException From(string usedFrom) =>
        new(File, LineNumber, ObjectPath, Field, Problem, UsedFrom == null ? usedFrom : $"{UsedFrom}, {usedFrom}", this);

    /// <summary>A fresh copy to throw again on another thread (the first keeps its own stack).</summary>
    public SceneFileException Again() => new(File, LineNumber, ObjectPath, Field, Problem, UsedFrom, this);

    private static string Format(string file, int line, string? objectPath, string? field, string problem, string? usedFrom)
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
        return usedFrom == null ? $"{where}: {problem}" : $"{where}: {problem} ({usedFrom})";
    }
}
