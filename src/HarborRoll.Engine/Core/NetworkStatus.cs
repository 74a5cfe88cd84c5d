using System.Net.NetworkInformation;

namespace HarborRoll.Engine;

/// <summary>
/// Network reachability: a network interface other than loopback is up and has an address, unless
/// forced offline or overridden. Looking at the interfaces costs about a millisecond (tens on the
/// first look of a process), more than a frame can spare, so the look runs on a worker and the main
/// thread reads the last answer. A read starts a new look when the answer is older than
/// <see cref="RefreshMilliseconds"/>; until the first look ends the network reads as unreachable.
/// </summary>
public sealed class NetworkStatus
{
    public const long RefreshMilliseconds = 2000;

    private readonly Func<bool> probe;
    private readonly Func<long> clock;
    private volatile bool cached;
    private int probing;
    private bool everStarted;
    private long startedAt;
    private Task pending = Task.CompletedTask;

    public NetworkStatus()
        : this(ProbeInterfaces, () => Environment.TickCount64)
    {
    }

    /// <summary>A status with its own look at the network and its own millisecond clock (tests).</summary>
    public NetworkStatus(Func<bool> probe, Func<long> clock)
    {
        this.probe = probe;
        this.clock = clock;
    }

    public bool ForcedOffline { get; set; }

    /// <summary>Overrides the check (tests).</summary>
    public bool? Override { get; set; }

    /// <summary>The look started last; finished when none is running (tests wait on it).</summary>
    public Task Pending => pending;

    public bool IsReachable
    {
        get
        {
            if (ForcedOffline)
            {
                return false;
            }
            if (Override is { } o)
            {
                return o;
            }
            Refresh();
            return cached;
        }
    }

    /// <summary>Starts a look at the network when none has run yet or the last one is stale, and
    /// none is running. Never waits for it.</summary>
    public void Refresh()
    {
        if (ForcedOffline || Override.HasValue)
        {
            return;
        }
        long now = clock();
        if (everStarted && now - startedAt < RefreshMilliseconds)
        {
            return;
        }
        if (Interlocked.CompareExchange(ref probing, 1, 0) != 0)
        {
            return;
        }
        everStarted = true;
        startedAt = now;
        pending = Task.Run(RunProbe);
    }

    private void RunProbe()
    {
        try
        {
            cached = probe();
        }
        catch (Exception e) when (e is NetworkInformationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            cached = false;
        }
        finally
        {
            Volatile.Write(ref probing, 0);
        }
    }

    /// <summary>The look itself, on the calling thread: whether an interface other than loopback is up
    /// and has an address.</summary>
    public static bool ProbeInterfaces()
    {
        if (!NetworkInterface.GetIsNetworkAvailable())
        {
            return false;
        }
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (ni.OperationalStatus == OperationalStatus.Up &&
                ni.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) &&
                ni.GetIPProperties().UnicastAddresses.Count > 0)
            {
                return true;
            }
        }
        return false;
    }
}
