using System.Globalization;

namespace HarborRoll.Engine.UI;

/// <summary>
/// The texts of a range of whole numbers made ahead (invariant digits), so that a counter that goes up
/// in play (the gem balance at a pick-up) shows a text made before and allocates nothing. One range is
/// kept at a time: a level makes the balances it can reach as it loads. A number outside it is made
/// when asked for.
/// </summary>
public static class NumberTexts
{
    private static Span range = new(0, []);

    /// <summary>Makes the texts of <paramref name="count"/> numbers from <paramref name="first"/> on,
    /// in place of the range made before (texts of numbers in both are kept).</summary>
    public static void Prepare(int first, int count)
    {
        var old = range;
        count = (int)Math.Clamp((long)int.MaxValue - first + 1, 0, Math.Max(count, 0));
        var texts = new string[count];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = old.Find(first + i) ?? (first + i).ToString(CultureInfo.InvariantCulture);
        }
        range = new Span(first, texts);
    }

    /// <summary>The number's text: the one made ahead when the number is in the range, else a new one.</summary>
    public static string Of(int value) => range.Find(value) ?? value.ToString(CultureInfo.InvariantCulture);

    /// <summary>One range, swapped whole, so a reader on another thread never sees half of a new one.</summary>
    private sealed class Span(int first, string[] texts)
    {
        public string? Find(int value)
        {
            long i = (long)value - first;
            return i >= 0 && i < texts.Length ? texts[i] : null;
        }
    }
}
