using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Replay;

/// <summary>
/// Records the run of a level as it is played: before every physics step the input that step reads
/// (camera holder, camera quarter, joystick, tilt) and where the ball is; in between, every press,
/// release, pause and resume in the order they came, marked when they came from inside a step (the
/// route bot). When the ball reaches the boat the run goes to the replay store, which keeps it if it is
/// the level's best. A run that needed the continue offer is not kept: what the offer does cannot be
/// replayed without paying again. The buffers are reused from level to level.
/// </summary>
public sealed class RunRecorder : Component
{
    private static RunTrack? spare;

    private RunTrack? track;
    private StepSubscription? steps;
    private GameManager? manager;
    private BallManager? ball;
    private RigidBody? body;
    private bool inStep;
    private bool sawBoat;
    private bool done;
    private bool usedContinue;

    /// <summary>The recorder of the running level, or null.</summary>
    public static RunRecorder? Running { get; private set; }

    /// <summary>The level being recorded.</summary>
    public int Level;

    /// <summary>The run so far.</summary>
    public RunTrack? Track => track;

    /// <summary>The finished run was kept as the level's best.</summary>
    public bool Kept { get; private set; }

    /// <summary>The run reached the boat and its recording is closed.</summary>
    public bool Done => done;

    protected override void OnCreated()
    {
        Running = this;
    }

    protected override void OnStart()
    {
        manager = SceneManager.FindComponent<GameManager>();
        ball = SceneManager.FindComponent<BallManager>();
        body = manager?.player?.GetComponent<RigidBody>();
        track = spare ?? new RunTrack();
        spare = null;
        track.Begin(Level, LevelContentHash.OfScene(Level + 1), RunInput.Scheme);
        steps = new StepSubscription(StepStarting, StepHooksDone);
        steps.Attach();
    }

    protected override void OnDestroyed()
    {
        steps?.Detach();
        steps = null;
        if (Running == this)
        {
            Running = null;
        }
        // A kept run is a copy in the replay store: the buffers go on to the next level either way.
        if (track != null)
        {
            spare = track;
        }
    }

    /// <summary>Forgets the running recorder and the spare buffers (a fresh run of the game).</summary>
    public static void ForgetRun()
    {
        Running = null;
        spare = null;
    }

    /// <summary>A press, release, pause or resume of the run.</summary>
    public void Note(ReplayEventKind kind)
    {
        if (track == null || done)
        {
            return;
        }
        track.AddEvent(new ReplayEvent(inStep ? track.Steps : track.Steps + 1, kind, inStep, Camera));
    }

    private Vector3 Camera => manager?.camHolder?.Transform.LocalEulerAngles ?? Vector3.Zero;

    private void StepStarting()
    {
        if (track == null || done)
        {
            return;
        }
        if (GameManager.lifeInt <= 0)
        {
            usedContinue = true;
        }
        var position = body?.Owner.Transform.Position ?? Vector3.Zero;
        track.AddStep(Snapshot(), position);
        if (BallManager.iscomplate && !sawBoat)
        {
            sawBoat = true;
            track.FinalPosition = position;
        }
        inStep = true;
    }

    private void StepHooksDone()
    {
        inStep = false;
        var clock = LevelClock.Running;
        if (track == null || done || !sawBoat || clock == null || !clock.Stopped)
        {
            return;
        }
        done = true;
        track.ClockSteps = clock.Steps;
        track.Gems = clock.GemsTaken;
        track.GemsInLevel = clock.GemsInLevel;
        track.Finished = true;
        if (usedContinue)
        {
            Log.Info($"The run of level {Level} used the continue offer; it is not kept as a replay.");
            return;
        }
        Kept = ReplayStore.Current.Offer(track);
        if (Kept)
        {
            Log.Info("Kept the best run: " + ReplayFile.Describe(track) + ".");
        }
    }

    private StepInput Snapshot()
    {
        var s = new StepInput(Camera, (byte)Math.Clamp(manager?.OnePos ?? 0, 0, 255), Vector2.Zero, Vector2.Zero);
        if (RunInput.JoystickDrives && ball != null)
        {
            s.Stick = new Vector2(ball.HorizonatalJoystick?.Horizontal ?? 0f, ball.verticalJoystick?.Vertical ?? 0f);
        }
        else if (RunInput.TiltDrives)
        {
            var a = Input.Acceleration;
            s.Tilt = new Vector2(a.X, a.Y);
        }
        return s;
    }
}
