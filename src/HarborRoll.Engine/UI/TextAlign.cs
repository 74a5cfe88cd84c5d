/*
 * Names a Label's horizontal text alignment; Label starts at Center, though the enum's zero value
 * is Left.
 */
namespace HarborRoll.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
