using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>A bench mode's result line, "MODE: key=value key=value ...", read back into its figures.</summary>
public sealed class ResultLine
{
    private readonly Dictionary<string, double> figures;

    private ResultLine(string mode, Dictionary<string, double> figures)
    {
        Mode = mode;
        this.figures = figures;
    }

    public string Mode { get; }

    public IReadOnlyDictionary<string, double> Figures => figures;

    /// <summary>The figure named <paramref name="key"/>, or null when the line has none (or it is not a number).</summary>
    public double? this[string key] => figures.TryGetValue(key, out double v) ? v : null;

    /// <summary>Reads "MODE: k=v ..." when every field after the colon is a key and a number; otherwise null
    /// (the breakdown lines a mode prints before its result are prose).</summary>
    public static ResultLine? Parse(string line)
    {
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        if (colon <= 0 || line[..colon].Contains(' ', StringComparison.Ordinal))
        {
            return null;
        }
        var fields = line[(colon + 2)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length == 0)
        {
            return null;
        }
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            int eq = field.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !double.TryParse(field[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
            {
                return null;
            }
            figures[field[..eq]] = value;
        }
        return new ResultLine(line[..colon], figures);
    }

    /// <summary>The last result line of <paramref name="mode"/> among <paramref name="lines"/>, or null.</summary>
    public static ResultLine? Last(IEnumerable<string> lines, string mode) =>
        lines.Select(Parse).LastOrDefault(r => r != null && r.Mode == mode);
}
