using System.Diagnostics;
using HarborRoll.Engine;

namespace HarborRoll.Bench;

/// <summary>
/// The cost of the network reachability check. The look at the interfaces is timed on its own (the
/// first look of the process, then the median and worst of the later ones); then the main thread's
/// read of the answer is timed over reads spread across several refresh periods, so that some of them
/// start the look on its worker.
/// Result: "network: probe_first_us=N probe_median_us=N probe_max_us=N read_first_us=N read_median_us=N read_max_us=N
/// probes=N reachable=B". Option: the number of timed looks (default 200).
/// </summary>
public sealed class NetworkBench : IBenchMode
{
    private const int DefaultLooks = 200;
    private const int Reads = 4000;

    public string Name => "network";

    public string Description => "the network reachability look (on its own) and the main thread's read of its answer";

    public int Run(IReadOnlyList<string> arguments)
    {
        int looks = arguments.Count > 0 && int.TryParse(arguments[0], out int n) && n > 0 ? n : DefaultLooks;
        double toMicroseconds = 1e6 / Stopwatch.Frequency;

        long start = Stopwatch.GetTimestamp();
        bool reachable = NetworkStatus.ProbeInterfaces();
        double first = (Stopwatch.GetTimestamp() - start) * toMicroseconds;
        var lookTicks = new long[looks];
        for (int i = 0; i < looks; i++)
        {
            start = Stopwatch.GetTimestamp();
            NetworkStatus.ProbeInterfaces();
            lookTicks[i] = Stopwatch.GetTimestamp() - start;
        }
        Array.Sort(lookTicks);

        // A clock that moves 1 ms per read: 4,000 reads cover two refresh periods each 2 s apart.
        long fakeNow = 0;
        int probes = 0;
        var status = new NetworkStatus(() =>
        {
            Interlocked.Increment(ref probes);
            return NetworkStatus.ProbeInterfaces();
        }, () => fakeNow);
        var readTicks = new long[Reads];
        for (int i = 0; i < Reads; i++)
        {
            fakeNow = i;
            start = Stopwatch.GetTimestamp();
            _ = status.IsReachable;
            readTicks[i] = Stopwatch.GetTimestamp() - start;
            if (i % 500 == 0)
            {
                status.Pending.Wait();
            }
        }
        status.Pending.Wait();
        // The very first read also compiles the worker hand-off; the game makes that read while it
        // loads its first scene, so it is reported on its own.
        double firstRead = readTicks[0] * toMicroseconds;
        readTicks = readTicks[1..];
        Array.Sort(readTicks);

        Console.WriteLine(
            $"network: probe_first_us={first:F0} probe_median_us={lookTicks[looks / 2] * toMicroseconds:F0} " +
            $"probe_max_us={lookTicks[^1] * toMicroseconds:F0} read_first_us={firstRead:F0} read_median_us={readTicks[readTicks.Length / 2] * toMicroseconds:F2} " +
            $"read_max_us={readTicks[^1] * toMicroseconds:F1} probes={probes} reachable={reachable}");
        return 0;
    }
}
