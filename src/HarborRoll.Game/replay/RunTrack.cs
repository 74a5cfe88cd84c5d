using System.Numerics;

namespace HarborRoll.Game.Replay;

/// <summary>
/// One run of a level, step by step: the input every physics step read, the presses and pauses between
/// and within steps, and where the ball was at the start of each step (the ghost rolls along those
/// positions). The buffers are made for five minutes of play and reused from run to run, so recording
/// allocates nothing per step; a longer run doubles them now and then, up to an hour.
/// </summary>
public sealed class RunTrack
{
    /// <summary>An hour of steps: a longer run is not kept.</summary>
    public const int MaxSteps = 60 * 60 * 60;

    public const int MaxEvents = 200_000;

    private const int StartSteps = 5 * 60 * 60;
    private const int StartEvents = 4096;

    private StepInput[] inputs;
    private Vector3[] positions;
    private ReplayEvent[] events;

    public RunTrack(int stepCapacity = StartSteps, int eventCapacity = StartEvents)
    {
        inputs = new StepInput[Math.Max(1, stepCapacity)];
        positions = new Vector3[Math.Max(1, stepCapacity)];
        events = new ReplayEvent[Math.Max(1, eventCapacity)];
    }

    public int Level { get; set; }

    /// <summary>A hash of the level's files: a replay of a level that changed since is refused.</summary>
    public ulong ContentHash { get; set; }

    public ControlScheme Scheme { get; set; }

    /// <summary>Steps recorded (the last one is the step in which the clock stopped).</summary>
    public int Steps { get; private set; }

    public int EventCount { get; private set; }

    /// <summary>Steps the level clock counted: the run's time is this many steps.</summary>
    public int ClockSteps { get; set; }

    public int Gems { get; set; }

    public int GemsInLevel { get; set; }

    /// <summary>The ball's position when it reached the boat, exact to the bit.</summary>
    public Vector3 FinalPosition { get; set; }

    /// <summary>The run reached the boat and its figures are final.</summary>
    public bool Finished { get; set; }

    /// <summary>The recording ran out of room (an hour, or more presses than any run makes).</summary>
    public bool Overflowed { get; private set; }

    /// <summary>The run's time in seconds, as the level clock gives it.</summary>
    public double Seconds => Math.Max(ClockSteps, 1) * (double)Engine.Physics.PhysicsWorld.StepSeconds;

    /// <summary>Starts a fresh recording in the same buffers.</summary>
    public void Begin(int level, ulong contentHash, ControlScheme scheme)
    {
        Level = level;
        ContentHash = contentHash;
        Scheme = scheme;
        Steps = 0;
        EventCount = 0;
        ClockSteps = 0;
        Gems = 0;
        GemsInLevel = 0;
        FinalPosition = Vector3.Zero;
        Finished = false;
        Overflowed = false;
    }

    /// <summary>A copy of the run in arrays of its own length (a recording's buffers have room for five
    /// minutes, about 0.9 MB; a 20 s run needs a fifteenth of that).</summary>
    public RunTrack Compact()
    {
        var copy = new RunTrack(Steps, EventCount)
        {
            Level = Level,
            ContentHash = ContentHash,
            Scheme = Scheme,
            Steps = Steps,
            EventCount = EventCount,
            ClockSteps = ClockSteps,
            Gems = Gems,
            GemsInLevel = GemsInLevel,
            FinalPosition = FinalPosition,
            Finished = Finished,
            Overflowed = Overflowed,
        };
        Inputs.CopyTo(copy.inputs);
        Positions.CopyTo(copy.positions);
        Events.CopyTo(copy.events);
        return copy;
    }

    /// <summary>Adds the next step: what it read and where the ball was before it. False when full.</summary>
    public bool AddStep(in StepInput input, Vector3 ballPosition)
    {
        if (Steps >= MaxSteps)
        {
            Overflowed = true;
            return false;
        }
        if (Steps == inputs.Length)
        {
            int size = Math.Min(MaxSteps, inputs.Length * 2);
            Array.Resize(ref inputs, size);
            Array.Resize(ref positions, size);
        }
        inputs[Steps] = input;
        positions[Steps] = ballPosition;
        Steps++;
        return true;
    }

    public bool AddEvent(in ReplayEvent e)
    {
        if (EventCount >= MaxEvents)
        {
            Overflowed = true;
            return false;
        }
        if (EventCount == events.Length)
        {
            Array.Resize(ref events, Math.Min(MaxEvents, events.Length * 2));
        }
        events[EventCount++] = e;
        return true;
    }

    /// <summary>The input of step <paramref name="step"/> (1-based).</summary>
    public ref readonly StepInput InputAt(int step) => ref inputs[step - 1];

    /// <summary>The ball's position at the start of step <paramref name="step"/> (1-based); past the last
    /// step, where it reached the boat.</summary>
    public Vector3 PositionAt(int step)
    {
        if (step > Steps || step < 1)
        {
            return step < 1 && Steps > 0 ? positions[0] : FinalPosition;
        }
        return positions[step - 1];
    }

    public ReadOnlySpan<ReplayEvent> Events => events.AsSpan(0, EventCount);

    internal ReadOnlySpan<StepInput> Inputs => inputs.AsSpan(0, Steps);

    internal ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, Steps);
}
