using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HarborRoll.Engine;

namespace HarborRoll.Bench;

/// <summary>
/// The cost of the main-thread check on the hottest checked operation, a transform write (the physics
/// writes every moving body's pose back each step). A write to a transform is timed with a runtime
/// running (the check compares thread ids) and with none (the check finds no main thread and compares
/// nothing); the difference is what the check costs per write. Each variant runs several rounds of
/// 20 million writes and keeps its fastest round.
/// Result: "threadcheck: checked_write_ns=N unchecked_write_ns=N check_ns=N".
/// </summary>
public sealed class ThreadCheckBench : IBenchMode
{
    private const int Writes = 20_000_000;
    private const int Rounds = 7;

    public string Name => "threadcheck";

    public string Description => "the main-thread check's cost per transform write (checked against unchecked)";

    public int Run(IReadOnlyList<string> arguments)
    {
        var obj = new SceneObject("Probe");
        double checkedNs = double.MaxValue;
        double uncheckedNs = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            using (new EngineRuntime(new ScriptedInput(), new PreferenceStore()))
            {
                checkedNs = Math.Min(checkedNs, TimeWrites(obj.Transform));
            }
            // Disposed: no runtime runs, so the check has no main thread to compare with.
            uncheckedNs = Math.Min(uncheckedNs, TimeWrites(obj.Transform));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"threadcheck: checked_write_ns={checkedNs:0.00} unchecked_write_ns={uncheckedNs:0.00} check_ns={checkedNs - uncheckedNs:0.00}"));
        return 0;
    }

    private static double TimeWrites(Transform transform)
    {
        var v = Vector3.Zero;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Writes; i++)
        {
            v.X = i;
            transform.LocalPosition = v;
        }
        long ticks = Stopwatch.GetTimestamp() - start;
        return ticks * 1e9 / Stopwatch.Frequency / Writes;
    }
}
