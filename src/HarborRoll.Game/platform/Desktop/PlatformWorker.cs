using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// The background thread on which the desktop ad network, placement network and game services do
/// their work and raise their events. Work is timed by the game clock: the main thread advances the
/// clock once per frame, hands the work that has fallen due to the worker in due order and waits for
/// it (briefly) to finish. The events are therefore raised off the main thread, as a real network
/// client would, yet land in the same frame on every run, so tests and the route bot see the same game.
/// The hand-over reuses one list and one batch (a new batch only after one that timed out), so work
/// falling due in play (an advert's load on every level) allocates nothing on the main thread.
/// </summary>
public sealed class PlatformWorker : IDisposable
{
    private static readonly TimeSpan HandOverTimeout = TimeSpan.FromSeconds(2);

    private static readonly Comparison<Job> ByDue = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence);

    private readonly object gate = new();
    private readonly List<Job> timed = new();
    // Sized ahead, with the batch's list and its event: the first work to fall due in play grows nothing.
    private readonly List<Job> due = new(16);
    private readonly SemaphoreSlim wake = new(0);
    private readonly Thread thread;
    private readonly Queue<Batch> handed = new(4);
    private Batch idle = new();
    private volatile bool stopping;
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
            if (stopping || !TakeDue())
            {
                return;
            }
            if (!HandOver(due, HandOverTimeout) && !slowWarned)
            {
                slowWarned = true;
                Log.Warning("Platform work took longer than 2 s; its events will arrive late.");
            }
        }
    }

    /// <summary>Fills <see cref="due"/> with the jobs that fell due, in due order; false when none did.</summary>
    private bool TakeDue()
    {
        lock (gate)
        {
            due.Clear();
            for (int i = timed.Count - 1; i >= 0; i--)
            {
                if (timed[i].Due <= now + 1e-9)
                {
                    due.Add(timed[i]);
                    timed.RemoveAt(i);
                }
            }
            if (due.Count == 0)
            {
                return false;
            }
            due.Sort(ByDue);
            return true;
        }
    }

    /// <summary>Gives the worker <paramref name="jobs"/> (copied) and waits for them; false when the
    /// wait ran out (the batch is then left to the worker and a new one is used next time).</summary>
    private bool HandOver(List<Job> jobs, TimeSpan timeout)
    {
        var batch = idle;
        batch.Jobs.Clear();
        batch.Jobs.AddRange(jobs);
        batch.Done.Reset();
        lock (handed)
        {
            handed.Enqueue(batch);
        }
        wake.Release();
        if (batch.Done.Wait(timeout))
        {
            return true;
        }
        idle = new Batch();
        return false;
    }

    private void RunLoop()
    {
        while (true)
        {
            wake.Wait();
            Batch? batch;
            lock (handed)
            {
                handed.TryDequeue(out batch);
            }
            if (batch == null)
            {
                if (stopping)
                {
                    return;
                }
                continue;
            }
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
        if (stopping)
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
            // A batch still out after a timed-out hand-over is the worker's: the quit's work waits behind it.
            if (!HandOver(last, QuitWait))
            {
                Log.Warning($"Quitting before {last.Count} pending game-service saves finished (waited {QuitWait.TotalSeconds:0} s).");
            }
        }
        stopping = true;
        wake.Release();
        var left = QuitWait - started.Elapsed;
        thread.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }

    private readonly record struct Job(double Due, long Sequence, Action Work, bool RunAtQuit);

    private sealed class Batch
    {
        public Batch()
        {
            // What the event makes the first time a wait on it blocks (its lock and the waiting
            // thread's entry), made here by a wait of a millisecond rather than in play.
            Done.Wait(1);
        }

        public List<Job> Jobs { get; } = new(16);

        public ManualResetEventSlim Done { get; } = new(false);
    }
}
