/*
 * Tests a cached network check that looks at the interfaces in the background and answers reads
 * from the last result. FakeNetwork supplies both the look and the clock, so a test decides what
 * is found and how much time has passed. Reading IsReachable can begin a look, Pending is the task
 * to wait for, and a second read then gives the new answer; Settled wraps those three steps.
 */
namespace HarborRoll.Engine.Tests.Core;

public class NetworkStatusTests
{
    private sealed class FakeNetwork
    {
        public long Now;
        public int Looks;
        public bool Up = true;
        public Exception? Fault;

        public NetworkStatus Status() => new(() =>
        {
            // Counted with Interlocked because the look does not run on the reading thread.
            Interlocked.Increment(ref Looks);
            return Fault != null ? throw Fault : Up;
        }, () => Now);
    }

    /// <summary>
    /// The limit turns a look that never ends into a failed assertion instead of a hung test run.
    /// </summary>
    private static void WaitForLook(NetworkStatus status) => Assert.True(status.Pending.Wait(TimeSpan.FromSeconds(10)));

    private static bool Settled(NetworkStatus status)
    {
        _ = status.IsReachable;
        WaitForLook(status);
        return status.IsReachable;
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1_000L)]
    [InlineData(long.MaxValue / 2)]
    public void AMachineWithANetworkReadsAsReachableWhateverItsClock(long bootClock)
    {
        var net = new FakeNetwork { Now = bootClock };
        Assert.True(Settled(net.Status()));
        Assert.Equal(1, net.Looks);
    }

    [Fact]
    public void TheInterfacesAreLookedAtMostEveryTwoSecondsAndChangesAreSeen()
    {
        var net = new FakeNetwork { Now = 50_000 };
        var status = net.Status();
        Assert.True(Settled(status));
        foreach (long later in new long[] { 1, 500, 1_999 })
        {
            net.Now = 50_000 + later;
            // The network is already down, but 1,999 ms after the first look the cached answer
            // still holds. At 52,000 exactly 2,000 ms have passed and a second look sees the
            // change.
            net.Up = false;
            Assert.True(Settled(status));
        }
        Assert.Equal(1, net.Looks);

        net.Now = 52_000;
        Assert.False(Settled(status));
        Assert.Equal(2, net.Looks);
    }

    [Fact]
    public void ASlowLookNeverHoldsUpTheReaderAndOnlyOneRunsAtATime()
    {
        using var gate = new ManualResetEventSlim();
        int looks = 0;
        long now = 0;
        var status = new NetworkStatus(() =>
        {
            Interlocked.Increment(ref looks);
            gate.Wait();
            return true;
        }, () => now);

        // The look is stuck on the gate; the reads still answer (with "unreachable": no answer yet).
        Assert.False(status.IsReachable);
        // Ten seconds is well past the two-second interval, so only the look still in progress
        // prevents another from starting.
        now = 10_000;
        Assert.False(status.IsReachable);
        Assert.False(status.Pending.IsCompleted);
        gate.Set();
        WaitForLook(status);
        Assert.True(status.IsReachable);
        Assert.Equal(1, looks);
    }

    [Theory]
    [InlineData(true, null, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void ForcedOfflineAndOverridesAnswerWithoutLooking(bool forcedOffline, bool? overrideValue, bool expected)
    {
        var net = new FakeNetwork();
        var status = net.Status();
        status.ForcedOffline = forcedOffline;
        status.Override = overrideValue;
        Assert.Equal(expected, status.IsReachable);
        // Even an explicit refresh starts no look here, and being forced offline beats an override
        // of true.
        status.Refresh();
        Assert.True(status.Pending.IsCompleted);
        Assert.Equal(0, net.Looks);
    }

    [Fact]
    public void ALookThatFailsReadsAsUnreachableAndTheNextOneRuns()
    {
        var net = new FakeNetwork { Fault = new System.Net.NetworkInformation.NetworkInformationException() };
        var status = net.Status();
        Assert.False(Settled(status));
        net.Fault = null;
        net.Now = 2_000;
        Assert.True(Settled(status));
        Assert.Equal(2, net.Looks);
    }
}
