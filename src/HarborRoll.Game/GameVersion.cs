using System.Reflection;

namespace HarborRoll.Game;

/// <summary>
/// The game's version number (one number for every assembly, set where the build sets its common
/// properties) and the commit it was built from, which the build appends to the informational
/// version as "+hash" when it runs inside a git checkout.
/// </summary>
public static class GameVersion
{
    private static readonly (string Number, string? Commit) Parsed =
        Parse(typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>"0.9.0".</summary>
    public static string Number => Parsed.Number;

    /// <summary>The commit's short hash, or null when the build did not know it.</summary>
    public static string? Commit => Parsed.Commit;

    /// <summary>"0.9.0 (commit 4b8105c)", or just the number.</summary>
    public static string Text => Commit == null ? Number : $"{Number} (commit {Commit})";

    /// <summary>Splits "0.9.0+4b8105cda59f…" into the number and the first seven digits of the hash.</summary>
    internal static (string Number, string? Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return ("0.0.0", null);
        }
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational.Trim(), null);
        }
        string number = informational[..plus].Trim();
        string commit = informational[(plus + 1)..].Trim();
        if (commit.Length == 0)
        {
            return (number, null);
        }
        return (number, commit.Length > 7 ? commit[..7] : commit);
    }
}
