using System.Globalization;
using System.Text.RegularExpressions;

namespace HarborRoll.Bench;

/// <summary>The line the game's route bot prints when it is done with a level: "Lv 7: reached the
/// boat in 20.6 s, ..." or "Lv 7: NOT completed (why) after 31.0 s, ...".</summary>
public sealed partial record AutoplayLine(int Level, bool Completed, double Seconds)
{
    public static AutoplayLine? Parse(string line)
    {
        var m = Pattern().Match(line);
        if (!m.Success)
        {
            return null;
        }
        return new AutoplayLine(
            int.Parse(m.Groups["level"].Value, CultureInfo.InvariantCulture),
            m.Groups["done"].Success,
            double.Parse(m.Groups["seconds"].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"^Lv (?<level>\d+): (?:(?<done>reached the boat in )|NOT completed \(.*\) after )(?<seconds>\d+(?:\.\d+)?) s")]
    private static partial Regex Pattern();
}
