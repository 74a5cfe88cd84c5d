/*
 * Keeps routines and timed calls in two lists, each entry tied to an owning component, and moves
 * them forward when RunPass is called. Start advances a routine immediately, while AddCall turns a
 * method name into a delegate and stores it until due. Stopping, cancelling or losing the owner
 * just flags an entry; RunPass removes flagged entries after each loop, so its indexes stay valid
 * while running code adds or cancels work. Exceptions from that code are passed to the owner's
 * ReportFault.
 */
using System.Collections;
using System.Reflection;

namespace HarborRoll.Engine;

/// <summary>
/// Runs resumable routines and delayed / repeating calls on the main thread.
/// <para>Rules: a routine runs at once up to its first wait; every wait (one frame, or any number of
/// seconds including 0) resumes no earlier than the next frame, on the first frame whose game time is
/// at or after the due time. A delayed call runs in the first scheduler pass at or after its due time
/// that begins after it was scheduled. A repeating call runs at most once per frame: a period shorter
/// than a frame therefore fires once every frame.</para>
/// </summary>
public sealed class Scheduler
{
    /// <summary>
    /// Absorbs rounding in summed frame times: with a due time of 1.0, a clock at 0.9999995 already
    /// counts as due.
    /// </summary>
    private const double TimeEpsilon = 1e-6;
    /// <summary>
    /// Shared by all schedulers, hence the lock in Resolve. It holds unbound methods per runtime
    /// type, so an entry keeps no component alive.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo> MethodCache = new();

    private readonly FrameClock clock;
    private readonly List<Routine> routines = new();
    private readonly List<TimedCall> calls = new();

    internal Scheduler(FrameClock clock)
    {
        this.clock = clock;
    }

    internal int RoutineCount => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        MainThreadCheck.Check("Starting a routine");
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed)
        {
            routine.IsFinished = true;
            return routine;
        }
        // Listed before its first step, so that a body that stops its owner's routines during that
        // step is found and flagged.
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopRoutines(Component owner)
    {
        MainThreadCheck.Check("Stopping routines");
        for (int i = 0; i < routines.Count; i++)
        {
            if (routines[i].Owner == owner)
            {
                routines[i].IsFinished = true;
            }
        }
    }

    internal void AddCall(Component owner, string operation, float delay, float period)
    {
        MainThreadCheck.Check("Scheduling a call");
        if (owner.IsDestroyed)
        {
            return;
        }
        // An unknown name throws here, at scheduling time, not later when the call falls due.
        var action = Resolve(owner, operation);
        calls.Add(new TimedCall(owner, operation, action, clock.Time + Math.Max(0f, delay), period, clock.FrameIndex, inPass));
    }

    internal void CancelCalls(Component owner, string operation)
    {
        MainThreadCheck.Check("Cancelling a call");
        for (int i = 0; i < calls.Count; i++)
        {
            if (calls[i].Owner == owner && calls[i].Operation == operation)
            {
                calls[i].Cancelled = true;
            }
        }
    }

    /// <summary>
    /// A one-shot call is flagged cancelled before it is invoked, so from inside its own action
    /// this returns false unless it was scheduled again.
    /// </summary>
    internal bool HasCall(Component owner, string operation)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            if (calls[i].Owner == owner && calls[i].Operation == operation && !calls[i].Cancelled)
            {
                return true;
            }
        }
        return false;
    }

    internal void RemoveAll(Component owner)
    {
        StopRoutines(owner);
        for (int i = 0; i < calls.Count; i++)
        {
            if (calls[i].Owner == owner)
            {
                calls[i].Cancelled = true;
            }
        }
    }

    /// <summary>
    /// Recorded on each new call, so that RunPass can tell calls made by its own routines and
    /// actions from those made before it.
    /// </summary>
    private bool inPass;

    /// <summary>One scheduler pass: resumes due routines, then runs due calls.</summary>
    internal void RunPass()
    {
        inPass = true;
        try
        {
            // Routines started during the loop land past this count; Start has already run their
            // first step.
            int count = routines.Count;
            for (int i = 0; i < count; i++)
            {
                var r = routines[i];
                if (r.IsFinished || r.Owner.IsDestroyed)
                {
                    r.IsFinished = true;
                    continue;
                }
                // The frame test makes even a zero-second wait last a frame: a routine that yields
                // in frame 10 resumes in frame 11 at the earliest.
                if (r.YieldFrame >= clock.FrameIndex || clock.Time + TimeEpsilon < r.ResumeAt)
                {
                    continue;
                }
                Advance(r);
            }
            routines.RemoveAll(static r => r.IsFinished);

            // Counted after the routines ran, so calls they just added are inside the range; the
            // AddedInPass test below holds those back until a later frame.
            int callCount = calls.Count;
            for (int i = 0; i < callCount; i++)
            {
                var c = calls[i];
                if (c.Cancelled || c.Owner.IsDestroyed)
                {
                    c.Cancelled = true;
                    continue;
                }
                if (c.AddedInPass && c.AddedFrame >= clock.FrameIndex)
                {
                    continue;
                }
                if (clock.Time + TimeEpsilon < c.Due)
                {
                    continue;
                }
                // A negative period marks a one-shot call. Flagging it before the invoke means it
                // is dropped even if its action throws.
                if (c.Period < 0f)
                {
                    c.Cancelled = true;
                }
                else
                {
                    // Keeps the rhythm when on time but drops missed firings. At time 1.05, a call
                    // due at 1.0 with period 0.5 moves to 1.5; with period 0.01 it moves to 1.05
                    // and fires once next frame.
                    c.Due = Math.Max(c.Due + c.Period, clock.Time);
                }
                c.AddedInPass = false;
                Invoke(c);
            }
            calls.RemoveAll(static c => c.Cancelled);
        }
        finally
        {
            inPass = false;
        }
    }

    private static void Invoke(TimedCall c)
    {
        try
        {
            c.Action();
        }
        catch (Exception e)
        {
            c.Owner.ReportFault(c.Operation, e);
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            r.IsFinished = true;
            r.Owner.ReportFault("routine", e);
            return;
        }
        // The body may have stopped its own routine during this step, so the flag is checked even
        // when it yielded.
        if (!more || r.IsFinished)
        {
            r.IsFinished = true;
            return;
        }
        r.YieldFrame = clock.FrameIndex;
        // Any yielded value other than a seconds wait, null or a nested enumerator included, waits
        // one frame; a nested enumerator is not run.
        r.ResumeAt = r.Body.Current switch
        {
            Wait.SecondsWait s => clock.Time + Math.Max(0f, s.Duration),
            _ => clock.Time,
        };
    }

    private static Action Resolve(Component owner, string operation)
    {
        var type = owner.GetType();
        MethodInfo? method;
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, operation), out method))
            {
                method = FindMethod(type, operation)
                    ?? throw new ArgumentException($"{type.Name} has no parameterless operation named '{operation}'.");
                MethodCache[(type, operation)] = method;
            }
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Each level is searched separately because reflection on a derived type does not return
        // private methods of its bases. The most derived match wins, and one that returns a value
        // is passed over.
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }
        return null;
    }

    private sealed class TimedCall
    {
        public TimedCall(Component owner, string operation, Action action, double due, float period, long addedFrame, bool addedInPass)
        {
            Owner = owner;
            Operation = operation;
            Action = action;
            Due = due;
            Period = period;
            AddedFrame = addedFrame;
            AddedInPass = addedInPass;
        }

        public Component Owner { get; }

        public string Operation { get; }

        public Action Action { get; }

        public double Due { get; set; }

        public float Period { get; }

        public long AddedFrame { get; }

        public bool AddedInPass { get; set; }

        public bool Cancelled { get; set; }
    }
}
