using System.Globalization;
using System.Numerics;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Game.Level;

/// <summary>
/// One statement of a level description: a keyword, its plain words ("7", "left", "checkpoint",
/// "texts in quotes") and its options (key=value). The reading helpers report faults as
/// "file:line: keyword: expected ...".
/// </summary>
public sealed class LevelLine
{
    private LevelLine(string file, int number, string keyword)
    {
        File = file;
        Number = number;
        Keyword = keyword;
    }

    public string File { get; }

    public int Number { get; }

    public string Keyword { get; }

    /// <summary>The plain words after the keyword, in order (quoted texts without their quotes).</summary>
    public List<string> Words { get; } = new();

    /// <summary>Options in the order written (values of quoted texts without their quotes).</summary>
    public List<(string Key, string Value)> Options { get; } = new();

    /// <summary>Splits a description into statements; blank lines and comments (from "#" outside
    /// quotes to the end of the line) are dropped.</summary>
    public static List<LevelLine> Parse(string text, string file)
    {
        var lines = new List<LevelLine>();
        var rows = text.Split('\n');
        for (int i = 0; i < rows.Length; i++)
        {
            var tokens = Tokenize(rows[i].TrimEnd('\r'), file, i + 1);
            if (tokens.Count == 0)
            {
                continue;
            }
            if (tokens[0].Key != null || tokens[0].Quoted)
            {
                throw new SceneFileException(file, i + 1, null, null, $"expected a statement word first (level, start, walk, plaza, turn, gem, put, ...), found \"{tokens[0].Text}\"");
            }
            var line = new LevelLine(file, i + 1, tokens[0].Text);
            for (int t = 1; t < tokens.Count; t++)
            {
                if (tokens[t].Key is { } key)
                {
                    if (line.Options.Any(o => o.Key == key))
                    {
                        throw line.Fault($"option \"{key}\" is given twice");
                    }
                    line.Options.Add((key, tokens[t].Text));
                }
                else
                {
                    line.Words.Add(tokens[t].Text);
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    private readonly record struct Token(string? Key, string Text, bool Quoted);

    private static List<Token> Tokenize(string row, string file, int number)
    {
        var tokens = new List<Token>();
        int pos = 0;
        while (pos < row.Length)
        {
            char c = row[pos];
            if (char.IsWhiteSpace(c))
            {
                pos++;
                continue;
            }
            if (c == '#')
            {
                break;
            }
            string? key = null;
            int start = pos;
            while (pos < row.Length && !char.IsWhiteSpace(row[pos]) && row[pos] != '=' && row[pos] != '"' && row[pos] != '#')
            {
                pos++;
            }
            if (pos < row.Length && row[pos] == '=')
            {
                key = row[start..pos];
                if (key.Length == 0)
                {
                    throw new SceneFileException(file, number, null, null, "expected an option name before \"=\"");
                }
                pos++;
                start = pos;
            }
            if (pos < row.Length && row[pos] == '"' && pos == start)
            {
                int close = row.IndexOf('"', pos + 1);
                if (close < 0)
                {
                    throw new SceneFileException(file, number, null, null, "a text in quotes is not closed (expected a closing \")");
                }
                tokens.Add(new Token(key, row[(pos + 1)..close], true));
                pos = close + 1;
                continue;
            }
            while (pos < row.Length && !char.IsWhiteSpace(row[pos]) && row[pos] != '#')
            {
                if (row[pos] == '"')
                {
                    throw new SceneFileException(file, number, null, null, "a quote may only open a text (write key=\"text\" or \"text\")");
                }
                pos++;
            }
            tokens.Add(new Token(key, row[start..pos], false));
        }
        return tokens;
    }

    public SceneFileException Fault(string problem) => new(File, Number, null, null, $"{Keyword}: {problem}");

    /// <summary>Fails on options this statement does not take and on words beyond <paramref name="maxWords"/>.</summary>
    public void Check(int maxWords, params string[] known)
    {
        foreach (var (key, _) in Options)
        {
            if (Array.IndexOf(known, key) < 0)
            {
                throw Fault(known.Length == 0
                    ? $"takes no options, found \"{key}=\""
                    : $"unknown option \"{key}\" (expected one of: {string.Join(", ", known)})");
            }
        }
        if (Words.Count > maxWords)
        {
            throw Fault($"unexpected \"{Words[maxWords]}\"");
        }
    }

    public bool Has(string key) => Options.Any(o => o.Key == key);

    public string? Option(string key)
    {
        foreach (var (k, v) in Options)
        {
            if (k == key)
            {
                return v;
            }
        }
        return null;
    }

    public float Float(string key, float fallback) => Option(key) is { } v ? ParseNumber(v, key) : fallback;

    public float? FloatOrNull(string key) => Option(key) is { } v ? ParseNumber(v, key) : null;

    public string Choice(string key, string fallback, params string[] choices)
    {
        string v = Option(key) ?? fallback;
        if (Array.IndexOf(choices, v) < 0)
        {
            throw Fault($"{key}: expected one of {string.Join(", ", choices)}, found \"{v}\"");
        }
        return v;
    }

    /// <summary>The largest size of any number in a level description: lengths, places, speeds and
    /// counts are all far below it (a level spans a few hundred units), and a count of stones or planks
    /// beyond it would take the load minutes.</summary>
    public const float MaxNumber = 10_000f;

    public float ParseNumber(string text, string what)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
        {
            return Math.Abs(f) <= MaxNumber ? f : throw Fault($"{what}: expected a number from -{MaxNumber} to {MaxNumber}, found \"{text}\"");
        }
        throw Fault($"{what}: expected a number, found \"{text}\"");
    }

    /// <summary>The word at <paramref name="index"/> as a number.</summary>
    public float WordNumber(int index, string what)
    {
        if (index >= Words.Count)
        {
            throw Fault($"expected {what} (a number) after \"{(index == 0 ? Keyword : Words[index - 1])}\"");
        }
        return ParseNumber(Words[index], what);
    }

    public string Word(int index, string what, params string[] choices)
    {
        if (index >= Words.Count)
        {
            throw Fault($"expected {what}" + (choices.Length > 0 ? $" ({string.Join(" or ", choices)})" : ""));
        }
        string w = Words[index];
        if (choices.Length > 0 && Array.IndexOf(choices, w) < 0)
        {
            throw Fault($"expected {what} ({string.Join(" or ", choices)}), found \"{w}\"");
        }
        return w;
    }

    /// <summary>Whether a bare flag word (e.g. "checkpoint") is among the words; it is then taken out.</summary>
    public bool Flag(string word)
    {
        int i = Words.IndexOf(word);
        if (i < 0)
        {
            return false;
        }
        Words.RemoveAt(i);
        return true;
    }

    /// <summary>A size "WxL" (or a single number for a square).</summary>
    public Vector2 Size(string text, string what)
    {
        int x = text.IndexOf('x', StringComparison.Ordinal);
        if (x < 0)
        {
            float s = ParseNumber(text, what);
            return new Vector2(s, s);
        }
        return new Vector2(ParseNumber(text[..x], what), ParseNumber(text[(x + 1)..], what));
    }

    /// <summary>A list of 2 or 3 numbers "a,b[,c]"; the third defaults to 0.</summary>
    public Vector3 Place(string text, string what)
    {
        var parts = text.Split(',');
        if (parts.Length is < 2 or > 3)
        {
            throw Fault($"{what}: expected SIDE,ALONG or SIDE,ALONG,UP, found \"{text}\"");
        }
        return new Vector3(ParseNumber(parts[0], what), ParseNumber(parts[1], what), parts.Length == 3 ? ParseNumber(parts[2], what) : 0f);
    }
}
