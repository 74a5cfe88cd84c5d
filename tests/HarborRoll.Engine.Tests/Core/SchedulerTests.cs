/*
 * Exercises routines, delayed and repeating calls, and actions posted from other threads. Setup
 * starts a scene that holds a single Timer and hands back the content, host and timer; the tests
 * then schedule work on the timer, step frames and read its Events and Ticks. Game time moves only
 * when the host is stepped, so results depend on frame counts and not on the speed of the machine.
 */
namespace HarborRoll.Engine.Tests.Core;

public class SchedulerTests
{
    private const string OneTimer = """{ "objects": [ { "name": "T", "components": [ { "type": "Timer" } ] } ] }""";

    /// <summary>
    /// Steps one frame before returning, so the timer has been started and later counts begin from
    /// a settled state. The caller owns the content and the host and must dispose both.
    /// </summary>
    private static (TestContent, Engine.Hosting.HeadlessHost, Timer) Setup(params (string, string)[] extra)
    {
        var content = new TestContent([("One", OneTimer), .. extra]);
        var host = content.Host();
        host.Start(0);
        host.Step();
        return (content, host, SceneManager.FindComponent<Timer>()!);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(1.7f)]
    public void TimedWaitResumesOnTheFirstFrameAtOrAfterItsTime(float seconds)
    {
        var (content, host, timer) = Setup();
        using (content)
        using (host)
        {
            double started = Time.Now;
            timer.StartRoutine(timer.WaitThenMark(seconds, "done"));
            int frames = 0;
            // The cap of 1,000 frames ends the loop if the routine never resumes; the checks on
            // elapsed time then fail.
            while (timer.Events.Count == 0 && frames < 1000)
            {
                host.Step();
                frames++;
            }
            double elapsed = Time.Now - started;
            Assert.True(elapsed >= seconds - 1e-6, $"resumed after {elapsed}");
            // Together the two bounds allow one frame only: a 0.5 s wait must end at 0.5 s or
            // later, but less than one frame time after it. The 1e-6 absorbs rounding in the
            // summed frame times.
            Assert.True(elapsed < seconds + host.FrameTime - 1e-6, $"resumed late, after {elapsed}");
        }
    }

    [Fact]
    public void ZeroSecondWaitResumesOnTheNextFrame()
    {
        var (content, host, timer) = Setup();
        using (content)
        using (host)
        {
            timer.StartRoutine(timer.WaitThenMark(0f, "zero"));
            // Even a wait of zero gives up the rest of the current frame, so the mark is missing
            // until the next step.
            Assert.Empty(timer.Events);
            host.Step();
            Assert.Single(timer.Events);
        }
    }

    [Fact]
    public void StoppingAndDestroyingEndRoutinesAndCalls()
    {
        var (content, host, timer) = Setup();
        using (content)
        using (host)
        {
            timer.StartRoutine(timer.EveryFrame());
            // The period is far shorter than a frame, yet missed periods are not made up: three
            // frames give three ticks.
            timer.CallRepeating(nameof(Timer.Tick), 0f, 0.0001f);
            host.Step(3);
            int seen = timer.Events.Count;
            Assert.Equal(3, timer.Ticks);
            timer.StopAllRoutines();
            host.Step(2);
            Assert.Equal(seen, timer.Events.Count);
            // Stopping routines leaves named calls alone, so the two extra frames raise the ticks
            // from 3 to 5. Destroying the owner is what ends the calls.
            Assert.Equal(5, timer.Ticks);

            SceneManager.Destroy(timer.Owner);
            host.Step(2);
            Assert.Equal(5, timer.Ticks);
        }
    }

    [Fact]
    public void RepeatingCallRunsOncePerFrameUntilCancelledByName()
    {
        var (content, host, timer) = Setup();
        using (content)
        using (host)
        {
            timer.CallRepeating(nameof(Timer.Tick), 0f, 0.0001f);
            timer.CallLater(nameof(Timer.Once), 0.5f);
            host.Step(10);
            Assert.Equal(10, timer.Ticks);
            timer.CancelCall(nameof(Timer.Tick));
            // These frames carry the time past 0.5 s, so the single call runs once and is no
            // longer pending, while the cancelled one stays at 10.
            host.Step(40);
            Assert.Equal(10, timer.Ticks);
            Assert.Single(timer.Events);
            Assert.False(timer.IsCallPending(nameof(Timer.Once)));
        }
    }

    [Fact]
    public void RepeatingCallWithAPeriodWaitsItsPeriod()
    {
        var (content, host, timer) = Setup();
        using (content)
        using (host)
        {
            timer.CallRepeating(nameof(Timer.Tick), 1f, 0.5f);
            host.StepSeconds(0.9);
            Assert.Equal(0, timer.Ticks);
            // 2.8 s after the call: ticks at 1.0, 1.5, 2.0 and 2.5.
            host.StepSeconds(1.9);
            Assert.Equal(4, timer.Ticks);
        }
    }

    [Fact]
    public void SceneChangeEndsTheOldScenesRoutinesBeforeTheyResume()
    {
        var (content, host, timer) = Setup(("Two", """{ "objects": [] }"""));
        using (content)
        using (host)
        {
            timer.StartRoutine(timer.EveryFrame());
            int before = timer.Events.Count;
            SceneManager.LoadScene(1);
            host.Step();
            // The frame of the request still belongs to the old scene; after it, nothing of it runs.
            int afterChange = timer.Events.Count;
            // At most one more event is allowed, for the frame in which the change was requested,
            // since the old scene still runs then.
            Assert.True(afterChange <= before + 1);
            host.Step(3);
            Assert.Equal(afterChange, timer.Events.Count);
            Assert.True(timer.IsDestroyed);
        }
    }

    [Fact]
    public void UnknownOperationNameIsRejectedAtOnce()
    {
        var (content, host, timer) = Setup();
        using (content)
        using (host)
        {
            // The name is checked when the call is scheduled, so a typing mistake surfaces at the
            // caller and not a second later inside a frame.
            Assert.Throws<ArgumentException>(() => timer.CallLater("NoSuchOperation", 1f));
        }
    }

    [Fact]
    public void PostedActionsRunOnTheMainThreadInOrder()
    {
        var (content, host, timer) = Setup();
        using (content)
        using (host)
        {
            var seen = new List<(int Order, int Thread)>();
            var dispatcher = host.Runtime.Dispatcher;
            var worker = new Thread(() =>
            {
                for (int i = 0; i < 5; i++)
                {
                    // A for loop shares one variable among its closures, so without this copy the
                    // actions would all read 5 by the time they run.
                    int n = i;
                    dispatcher.Post(() => seen.Add((n, Environment.CurrentManagedThreadId)));
                }
            });
            worker.Start();
            worker.Join();
            // The worker has finished posting by now, so an empty list shows that posting only
            // queues. The list needs no lock because the actions run on the main thread.
            Assert.Empty(seen);
            host.Step();
            Assert.Equal([0, 1, 2, 3, 4], seen.Select(s => s.Order));
            Assert.All(seen, s => Assert.Equal(dispatcher.MainThreadId, s.Thread));
        }
    }
}
