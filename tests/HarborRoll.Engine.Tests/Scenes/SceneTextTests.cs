/*
 * Checks how JsonLiteParser reads a document that is one quoted text: escapes turn into the
 * characters they stand for, and a malformed text raises SceneFileException.
 */
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Engine.Tests.Scenes;

public sealed class SceneTextTests
{
    [Theory]
    [InlineData("\"plain\"", "plain")]
    [InlineData("\"\"", "")]
    [InlineData("\"a \\\"quoted\\\" word\"", "a \"quoted\" word")]
    [InlineData("\"tab\\tand \\u00e9\"", "tab\tand \u00e9")]
    [InlineData("\"slash \\/ and back \\\\\"", "slash / and back \\")]
    public void TextsReadAsWritten(string json, string expected)
    {
        var node = Assert.IsType<JString>(JsonLiteParser.Parse(json, "t.scene"));
        Assert.Equal(expected, node.Value);
    }

    /// <summary>
    /// Three separate faults: a raw line break between the quotes, a missing end quote and an
    /// escape JSON does not have.
    /// </summary>
    [Theory]
    [InlineData("\"broken\nline\"")]
    [InlineData("\"no end")]
    [InlineData("\"bad \\q escape\"")]
    public void BrokenTextsAreFaults(string json)
    {
        Assert.Throws<SceneFileException>(() => JsonLiteParser.Parse(json, "t.scene"));
    }
}
