using HarborRoll.Bench;

// The bench program: `dotnet run -c Release --project bench/HarborRoll.Bench -- MODE [options]`.
// Each mode measures one subsystem and ends with one result line "MODE: key=value ...".
if (args.Length == 0 || BenchModes.Find(args[0]) is not { } mode)
{
    Console.Error.WriteLine("usage: HarborRoll.Bench MODE [options]");
    foreach (var m in BenchModes.All)
    {
        Console.Error.WriteLine($"  {m.Name,-10} {m.Description}");
    }
    return args.Length == 0 ? 2 : 1;
}
#if DEBUG
Console.Error.WriteLine("warning: a Debug build; run with -c Release for figures that mean something.");
#endif
return mode.Run(args.Skip(1).ToArray());
