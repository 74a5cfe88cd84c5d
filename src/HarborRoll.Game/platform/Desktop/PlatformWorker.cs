using System.Collections.Concurrent;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// The background thread on which the desktop ad network, placement network and game services do
/// their work and raise their events. Work is timed by the game clock: the main thread advances the
/// clock once per frame, hands the work that has fallen due to the worker in due order and waits for
/// it (briefly) to finish. The events are therefore raised off the main thread, as a real network
/// client would, yet land in the same frame on every run, so tests and the route bot see the same game.
/// </summary>
public sealed class PlatformWorker : IDisposable
{
    private static readonly TimeSpan HandOverTimeout = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly List<Job> timed = new();
    private readonly BlockingCollection<Batch> batches = new();
    private readonly Thread thread;
    private double now;
    private long sequence;
    private bool slowWarned;

    public PlatformWorker(string name = "platform-worker")
    {
        thread = new Thread(RunLoop) { IsBackground = true, Name = name };
        thread.Start();
    }

    public int ThreadId => thread.ManagedThreadId;

    /// <summary>Seconds of game time the worker has been advanced.</summary>
    public double Now
    {
        get
        {
            lock (gate)
            {
                return now;
            }
        }
    }

    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return timed.Count;
            }
        }
    }

    /// <summary>How long quitting waits for the work that must not be lost.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(1);

    /// <summary>Runs <paramref name="work"/> on the worker once <paramref name="seconds"/> of game time
    /// have passed (0: at the next advance). Any thread may call it. Work marked
    /// <paramref name="runAtQuit"/> (a score post, an unlock: something saved) still runs when the game
    /// quits before it fell due; other work (an advert's load, a sign-in) is dropped then.</summary>
    public void After(double seconds, Action work, bool runAtQuit = false)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate)
        {
            timed.Add(new Job(now + Math.Max(0, seconds), sequence++, work, runAtQuit));
        }
    }

    /// <summary>Main thread: moves the clock on and runs the work that fell due, in due order.</summary>
    public void Advance(double seconds)
    {
        lock (gate)
        {
            now += Math.Max(0, seconds);
        }
        // Work may schedule more work that is already due; run it in the same advance.
        for (int round = 0; round < 16; round++)
        {
            var due = TakeDue();
            if (due == null)
            {
                return;
            }
            var batch = new Batch(due);
            if (batches.IsAddingCompleted)
            {
                return;
            }
            batches.Add(batch);
            if (!batch.Done.Wait(HandOverTimeout) && !slowWarned)
            {
                slowWarned = true;
                Log.Warning("Platform work took longer than 2 s; its events will arrive late.");
            }
        }
    }

    /// <summary>The jobs that fell due, in due order, or null when none did (most frames: no allocation).</summary>
    private List<Job>? TakeDue()
    {
        lock (gate)
        {
            List<Job>? due = null;
            for (int i = timed.Count - 1; i >= 0; i--)
            {
                if (timed[i].Due <= now + 1e-9)
                {
                    due ??= new List<Job>();
                    due.Add(timed[i]);
                    timed.RemoveAt(i);
                }
            }
            if (due == null)
            {
                return null;
            }
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
            return due;
        }
    }

    private void RunLoop()
    {
        foreach (var batch in batches.GetConsumingEnumerable())
        {
            foreach (var job in batch.Jobs)
            {
                try
                {
                    job.Work();
                }
                catch (Exception e)
                {
                    Log.Error($"Unhandled {e.GetType().Name} in platform work: {e.Message}\n{e.StackTrace}");
                }
            }
            batch.Done.Set();
        }
    }

    /// <summary>Runs the pending work marked to run at quit, waiting for it at most <see cref="QuitWait"/>,
    /// then stops the thread.</summary>
    public void Dispose()
    {
        if (batches.IsAddingCompleted)
        {
            return;
        }
        List<Job> last;
        lock (gate)
        {
            last = timed.FindAll(static j => j.RunAtQuit);
            timed.Clear();
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        if (last.Count > 0)
        {
            last.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
            var batch = new Batch(last);
            batches.Add(batch);
            if (!batch.Done.Wait(QuitWait))
            {
                Log.Warning($"Quitting before {last.Count} pending game-service saves finished (waited {QuitWait.TotalSeconds:0} s).");
            }
        }
        batches.CompleteAdding();
        var left = QuitWait - started.Elapsed;
        thread.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }

    private readonly record struct Job(double Due, long Sequence, Action Work, bool RunAtQuit);

    private sealed class Batch(List<Job> jobs)
    {
        public List<Job> Jobs { get; } = jobs;

        public ManualResetEventSlim Done { get; } = new(false);
    }
}
