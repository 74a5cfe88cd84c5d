/*
 * Turns a scene file's text into a tree of JNode values in one forward pass by recursive descent.
 * Parse makes a parser for the call, and ParseValue picks the method for a value from its first
 * character; lists and objects call back into ParseValue for their contents. The methods share
 * pos, line and depth: a value method starts on the value's first character and leaves pos just
 * past its last, while callers skip blanks and comments beforehand. Any error throws a
 * SceneFileException with the current line, and parsing does not resume.
 */
using System.Globalization;
using System.Text;

namespace HarborRoll.Engine.Scenes;

/// <summary>Parser for the scene files' JSON dialect. Lists and objects nest at most
/// <see cref="MaxDepth"/> deep, so no file can run the parser (or the loaders after it) out of stack.</summary>
public sealed class JsonLiteParser
{
    /// <summary>The deepest nesting of lists and objects a file may have; the game's deepest scene
    /// uses about a dozen levels.</summary>
    public const int MaxDepth = 64;

    private readonly string text;
    private readonly string file;
    /// <summary>
    /// Index of the next unread character; it may equal the text's length, so reads check for the
    /// end first.
    /// </summary>
    private int pos;
    /// <summary>
    /// Advanced by SkipTrivia at line breaks between tokens and inside block comments.
    /// </summary>
    private int line = 1;
    private int depth;

    private JsonLiteParser(string text, string file)
    {
        this.text = text;
        this.file = file;
    }

    public static JNode Parse(string text, string file)
    {
        var p = new JsonLiteParser(text, file);
        p.SkipTrivia();
        var node = p.ParseValue();
        p.SkipTrivia();
        if (p.pos < p.text.Length)
        {
            throw p.Fail("unexpected text after the end of the document");
        }
        return node;
    }

    private SceneFileException Fail(string message) => new(file, line, null, null, message);

    private JNode ParseValue()
    {
        if (pos >= text.Length)
        {
            throw Fail("unexpected end of file");
        }
        char c = text[pos];
        int startLine = line;
        switch (c)
        {
            case '{':
            case '[':
                // Counted before recursing, so the outermost list or object is depth 1, the 64th
                // passes and the 65th throws. The count is not restored on a throw, since the
                // parser is then abandoned.
                if (++depth > MaxDepth)
                {
                    throw Fail($"lists and objects nest more than {MaxDepth} deep");
                }
                JNode nested = c == '{' ? ParseObject() : ParseArray();
                depth--;
                return nested;
            case '"':
                return new JString { Value = ParseString(), Line = startLine };
            case 't':
                Expect("true");
                return new JBool { Value = true, Line = startLine };
            case 'f':
                Expect("false");
                return new JBool { Value = false, Line = startLine };
            case 'n':
                Expect("null");
                return new JNull { Line = startLine };
            default:
                if (c == '-' || c == '+' || char.IsAsciiDigit(c) || c == '.')
                {
                    return ParseNumber();
                }
                throw Fail($"unexpected character '{c}'");
        }
    }

    private void Expect(string word)
    {
        // A text that ends early compares as unequal, so no length check is needed. What follows
        // the word is left to the caller: in [truex] the x fails as a missing ',' or ']'.
        if (string.CompareOrdinal(text, pos, word, 0, word.Length) != 0)
        {
            throw Fail($"expected '{word}'");
        }
        pos += word.Length;
    }

    private JObject ParseObject()
    {
        var obj = new JObject { Line = line };
        pos++;
        SkipTrivia();
        while (true)
        {
            if (pos >= text.Length)
            {
                throw Fail("unterminated object: missing '}'");
            }
            // Tested at the top of each round, so a trailing comma is accepted: {"a":1,} has one
            // member, while {,} fails for want of a key.
            if (text[pos] == '}')
            {
                pos++;
                return obj;
            }
            if (text[pos] != '"')
            {
                throw Fail("expected a quoted key");
            }
            int keyLine = line;
            string key = ParseString();
            // Keys are compared after their escapes are decoded, so two spellings of one key count
            // as duplicates.
            if (obj.Get(key) != null)
            {
                throw Fail($"key \"{key}\" appears twice in one object");
            }
            SkipTrivia();
            if (pos >= text.Length || text[pos] != ':')
            {
                throw Fail($"expected ':' after \"{key}\"");
            }
            pos++;
            SkipTrivia();
            var value = ParseValue();
            obj.Members.Add((key, value, keyLine));
            SkipTrivia();
            // At the end of the text neither branch runs, and the next round reports the missing
            // brace.
            if (pos < text.Length && text[pos] == ',')
            {
                pos++;
                SkipTrivia();
            }
            else if (pos < text.Length && text[pos] != '}')
            {
                throw Fail("expected ',' or '}'");
            }
        }
    }

    private JArray ParseArray()
    {
        var arr = new JArray { Line = line };
        pos++;
        SkipTrivia();
        while (true)
        {
            if (pos >= text.Length)
            {
                throw Fail("unterminated list: missing ']'");
            }
            // As with objects, [1,] is a list of one item and [,] fails, because ParseValue
            // rejects the comma.
            if (text[pos] == ']')
            {
                pos++;
                return arr;
            }
            arr.Items.Add(ParseValue());
            SkipTrivia();
            if (pos < text.Length && text[pos] == ',')
            {
                pos++;
                SkipTrivia();
            }
            else if (pos < text.Length && text[pos] != ']')
            {
                throw Fail("expected ',' or ']'");
            }
        }
    }

    private string ParseString()
    {
        pos++;
        // Most texts hold no escape: take them straight from the file's text.
        int end = text.AsSpan(pos).IndexOfAny('"', '\\', '\n');
        // An escape, a line break or the end of the text found first leaves pos unmoved, and the
        // loop below reads again from just after the opening quote.
        if (end >= 0 && text[pos + end] == '"')
        {
            string plain = text.Substring(pos, end);
            pos += end + 1;
            return plain;
        }
        var sb = new StringBuilder();
        while (true)
        {
            if (pos >= text.Length || text[pos] == '\n')
            {
                throw Fail("unterminated text: missing '\"'");
            }
            char c = text[pos++];
            if (c == '"')
            {
                return sb.ToString();
            }
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (pos >= text.Length)
            {
                throw Fail("unterminated escape");
            }
            char e = text[pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'u':
                    // The length test comes first because AsSpan would throw past the end. Four
                    // digits give one UTF-16 unit, so a character beyond that range is written as
                    // two escapes in a row.
                    if (pos + 4 > text.Length || !int.TryParse(text.AsSpan(pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code))
                    {
                        throw Fail("bad \\u escape");
                    }
                    sb.Append((char)code);
                    pos += 4;
                    break;
                default:
                    throw Fail($"unknown escape '\\{e}'");
            }
        }
    }

    private JNumber ParseNumber()
    {
        int start = pos;
        int startLine = line;
        // Takes the whole run of number-like characters and leaves judging it to TryParse: 1-2 is
        // gathered as one piece and rejected, while +5 and .5 are accepted.
        while (pos < text.Length && (char.IsAsciiDigit(text[pos]) || text[pos] is '-' or '+' or '.' or 'e' or 'E'))
        {
            pos++;
        }
        var span = text.AsSpan(start, pos - start);
        // The finite test rejects literals too large for a double, such as 1e999, which can parse
        // as infinity.
        if (!double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
        {
            throw Fail($"'{span}' is not a number");
        }
        // Decided by spelling, not value: 5 is an integer, 5.0 and 5e2 are not.
        bool isInt = span.IndexOfAny('.', 'e', 'E') < 0;
        return new JNumber { Value = v, IsInteger = isInt, Line = startLine };
    }

    private void SkipTrivia()
    {
        while (pos < text.Length)
        {
            char c = text[pos];
            if (c == '\n')
            {
                line++;
                pos++;
            }
            else if (char.IsWhiteSpace(c) || c == '\uFEFF')
            {
                pos++;
            }
            else if (c == '/' && pos + 1 < text.Length && text[pos + 1] == '/')
            {
                // Stops on the line break without consuming it, so the outer loop counts it.
                while (pos < text.Length && text[pos] != '\n')
                {
                    pos++;
                }
            }
            else if (c == '/' && pos + 1 < text.Length && text[pos + 1] == '*')
            {
                pos += 2;
                while (pos + 1 < text.Length && !(text[pos] == '*' && text[pos + 1] == '/'))
                {
                    if (text[pos] == '\n')
                    {
                        line++;
                    }
                    pos++;
                }
                // The loop also ends when fewer than two characters remain, meaning no closing
                // mark was found; the error then carries the line reached, not the one where the
                // comment began.
                if (pos + 1 >= text.Length)
                {
                    throw Fail("unterminated /* comment");
                }
                pos += 2;
            }
            else
            {
                return;
            }
        }
    }
}
