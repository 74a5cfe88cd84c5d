using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>The goals block at the end of the peer report: one line per goal with its figure, its
/// target and whether it was met ("not measured" when the run left its figure out).</summary>
public sealed class GoalsReport
{
    private readonly List<(string Name, string Figure, string Target, bool? Met)> goals = new();

    public int Count => goals.Count;

    /// <summary>Goals met.</summary>
    public int Met => goals.Count(g => g.Met == true);

    /// <summary>Goals whose figure was measured.</summary>
    public int Measured => goals.Count(g => g.Met != null);

    /// <summary>Adds a goal; <paramref name="met"/> is null when its figure was not measured.</summary>
    public void Add(string name, string figure, string target, bool? met) => goals.Add((name, figure, target, met));

    /// <summary>Adds a goal on one figure that must be at most (or, with <paramref name="atLeast"/>,
    /// at least) <paramref name="limit"/>; null when not measured.</summary>
    public void Add(string name, double? figure, string unit, double limit, string format, bool atLeast = false)
    {
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture) + unit;
        string target = (atLeast ? ">= " : "<= ") + F(limit);
        Add(name, figure is { } v ? F(v) : "-", target, figure is { } f ? atLeast ? f >= limit : f <= limit : null);
    }

    public IEnumerable<string> Lines() =>
        goals.Select(g => $"goal: {g.Name}: {g.Figure}; target {g.Target}: {(g.Met is { } met ? met ? "met" : "not met" : "not measured")}");
}
