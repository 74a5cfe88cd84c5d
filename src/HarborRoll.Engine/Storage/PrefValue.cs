namespace HarborRoll.Engine;

/// <summary>One value of the preference store: text when <see cref="Text"/> is set, else the integer.
/// A value type, so that setting an integer boxes nothing.</summary>
internal readonly record struct PrefValue(int Number, string? Text)
{
    public bool IsText => Text != null;
}
