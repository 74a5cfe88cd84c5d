namespace HarborRoll.Bench;

/// <summary>Speed, memory and allocation measurements: <c>dotnet run -c Release --project bench/HarborRoll.Bench -- MODE</c>.
/// Each mode ends with one summary line "MODE: key=value ...".</summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Modes = new(StringComparer.Ordinal)
    {
        ["render"] = RenderBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Modes.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine($"usage: HarborRoll.Bench MODE [options]   modes: {string.Join(", ", Modes.Keys.Order())}");
            return 2;
        }
        return run(args[1..]);
    }
}
