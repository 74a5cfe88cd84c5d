using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>Frame times of one stretch of play: how many, the median, the 99th percentile, the longest
/// and how many took longer than the budget.</summary>
public readonly record struct FrameSummary(int Count, double MedianMs, double P99Ms, double MaxMs, int Over)
{
    /// <summary>A frame at 60 frames/s.</summary>
    public const double BudgetMs = 1000.0 / 60.0;

    /// <summary>Summarises <paramref name="frameMs"/> (percentiles by nearest rank; all zero when empty).</summary>
    public static FrameSummary Of(IEnumerable<double> frameMs, double budgetMs = BudgetMs)
    {
        var sorted = frameMs.Order().ToArray();
        if (sorted.Length == 0)
        {
            return default;
        }
        double Rank(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * p) - 1)];
        return new FrameSummary(sorted.Length, Rank(0.5), Rank(0.99), sorted[^1], sorted.Count(ms => ms > budgetMs));
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Count} frames, median {MedianMs:0.0} ms, p99 {P99Ms:0.0} ms, max {MaxMs:0.0} ms, {Over} over {BudgetMs:0.0} ms");
}
