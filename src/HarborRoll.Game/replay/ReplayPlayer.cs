using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Replay;

/// <summary>
/// Plays a recorded run back in its level: before every physics step it hands the step the recorded
/// input and replays the presses, releases, pauses and resumes where they came, so the level plays the
/// run again exactly. The on-screen controls and the desktop keys are set aside while it plays; the
/// replay bar pauses it, runs it at twice the speed and leaves it (so does the back key). The run's
/// gems are shown but not paid and its finish raises no record. When the clock stops it compares the
/// time, the gems and the ball's final position with what the file recorded.
/// </summary>
public sealed class ReplayPlayer : Component
{
    /// <summary>The scene the back key and the bar's back button return to (the level select).</summary>
    public const int BackScene = 1;

    private RunTrack? track;
    private StepSubscription? steps;
    private GameManager? manager;
    private RigidBody? body;
    private ControlScheme schemeBefore;
    private int nextEvent;
    private Vector3 savedVelocity;
    private bool sawBoat;
    private bool viewerPaused;
    private bool fast;

    /// <summary>The replay playing in the running level, or null.</summary>
    public static ReplayPlayer? Current { get; private set; }

    public static bool IsPlaying => Current != null;

    /// <summary>The run the next level scene to load plays back (set by "Watch best run").</summary>
    public static RunTrack? Pending { get; set; }

    /// <summary>Where a back from the replay goes: the level select, or a scene given by the caller.</summary>
    public static int ReturnScene { get; set; } = BackScene;

    /// <summary>What the current step reads.</summary>
    public StepInput Input { get; private set; }

    /// <summary>The recorded run was paused at this point (the level clock holds).</summary>
    public bool RunPaused { get; private set; }

    public RunTrack? Track => track;

    /// <summary>Steps played so far.</summary>
    public int Step { get; private set; }

    /// <summary>The clock stopped: the run has been played to its end.</summary>
    public bool Finished { get; private set; }

    /// <summary>The time and gems came out as the file recorded them.</summary>
    public bool Matches { get; private set; }

    /// <summary>The ball reached the boat at the recorded position, to the bit.</summary>
    public bool SamePosition { get; private set; }

    /// <summary>Where the ball reached the boat in this playing.</summary>
    public Vector3 FinalPosition { get; private set; }

    public int ClockSteps { get; private set; }

    public int Gems { get; private set; }

    public bool ViewerPaused => viewerPaused;

    public bool FastForward => fast;

    /// <summary>Plays <paramref name="run"/> in the level it was recorded in.</summary>
    public static void Watch(RunTrack run, int returnScene = BackScene)
    {
        Pending = run;
        ReturnScene = returnScene;
        SceneManager.LoadScene(run.Level + 1);
    }

    /// <summary>Forgets any replay playing or asked for (a fresh run of the game).</summary>
    public static void ForgetRun()
    {
        Current = null;
        Pending = null;
        ReturnScene = BackScene;
    }

    /// <summary>Takes the pending run (the level scene that just loaded plays it).</summary>
    internal void Take(RunTrack run) => track = run;

    protected override void OnCreated()
    {
        Current = this;
        schemeBefore = RunInput.Scheme;
    }

    protected override void OnStart()
    {
        if (track == null)
        {
            return;
        }
        RunInput.SetScheme(track.Scheme);
        manager = SceneManager.FindComponent<GameManager>();
        body = manager?.player?.GetComponent<RigidBody>();
        SceneManager.FindObject("Controls")?.SetActive(false);
        var keys = SceneManager.FindComponent<KeyboardControls>();
        if (keys != null)
        {
            keys.Enabled = false;
        }
        SceneManager.FindObject("PauseButton")?.SetActive(false);
        SceneManager.FindObject("CameraButton")?.SetActive(false);
        SceneManager.FindComponent<ReplayBar>()?.Show(this);
        steps = new StepSubscription(StepStarting, StepHooksDone);
        steps.Attach();
        Log.Info("Playing the replay: " + ReplayFile.Describe(track) + ".");
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (Engine.Input.BackKeyUp)
        {
            Back();
            return;
        }
        if (Engine.Input.GetKeyDown(Key.P) || Engine.Input.GetKeyDown(Key.Space))
        {
            TogglePause();
        }
        if (Engine.Input.GetKeyDown(Key.F))
        {
            ToggleFast();
        }
    }

    protected override void OnDestroyed()
    {
        steps?.Detach();
        steps = null;
        if (Current == this)
        {
            Current = null;
            RunInput.SetScheme(schemeBefore);
            if (EngineRuntime.HasCurrent)
            {
                EngineRuntime.Current.TimeScale = 1f;
            }
        }
    }

    public void TogglePause()
    {
        viewerPaused = !viewerPaused;
        ApplySpeed();
    }

    public void ToggleFast()
    {
        fast = !fast;
        ApplySpeed();
    }

    /// <summary>Leaves the replay.</summary>
    public void Back()
    {
        viewerPaused = false;
        fast = false;
        ApplySpeed();
        SceneManager.LoadScene(ReturnScene);
    }

    private void ApplySpeed() => EngineRuntime.Current.TimeScale = viewerPaused ? 0f : fast ? 2f : 1f;

    private void StepStarting()
    {
        if (track == null || Finished)
        {
            return;
        }
        Step++;
        if (Step <= track.Steps)
        {
            ApplyEvents(duringStep: false);
            Input = track.InputAt(Step);
            if (manager != null)
            {
                SetCamera(Input.Camera);
                manager.OnePos = Input.Quarter;
            }
        }
        if (BallManager.iscomplate && !sawBoat)
        {
            sawBoat = true;
            FinalPosition = body?.Owner.Transform.Position ?? Vector3.Zero;
        }
    }

    private void StepHooksDone()
    {
        if (track == null || Finished)
        {
            return;
        }
        if (Step <= track.Steps)
        {
            ApplyEvents(duringStep: true);
        }
        var clock = LevelClock.Running;
        if (clock != null && clock.Stopped)
        {
            Finish(clock);
        }
    }

    private void Finish(LevelClock clock)
    {
        Finished = true;
        ClockSteps = clock.Steps;
        Gems = clock.GemsTaken;
        Matches = ClockSteps == track!.ClockSteps && Gems == track.Gems;
        SamePosition = sawBoat && BitsEqual(FinalPosition, track.FinalPosition);
        fast = false;
        viewerPaused = false;
        ApplySpeed();
        Log.Info(Matches
            ? "The replay played as recorded."
            : $"The replay did not play as recorded: {ClockSteps} steps and {Gems} gems against {track.ClockSteps} and {track.Gems}.");
        SceneManager.FindComponent<ReplayBar>()?.ShowEnd(this);
    }

    private static bool BitsEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private void ApplyEvents(bool duringStep)
    {
        var events = track!.Events;
        while (nextEvent < events.Length)
        {
            var e = events[nextEvent];
            if (e.Step > Step || (e.Step == Step && e.DuringStep != duringStep))
            {
                return;
            }
            nextEvent++;
            Apply(e);
        }
    }

    private void SetCamera(Vector3 angles)
    {
        var holder = manager?.camHolder?.Transform;
        if (holder != null && holder.LocalEulerAngles != angles)
        {
            holder.LocalEulerAngles = angles;
        }
    }

    private void Apply(in ReplayEvent e)
    {
        var m = manager;
        if (m == null)
        {
            return;
        }
        switch (e.Kind)
        {
            case ReplayEventKind.LeftDown:
                SetCamera(e.Camera);
                m.leftDown();
                break;
            case ReplayEventKind.LeftUp:
                m.leftUp();
                break;
            case ReplayEventKind.RightDown:
                SetCamera(e.Camera);
                m.rightDown();
                break;
            case ReplayEventKind.RightUp:
                m.rightUp();
                break;
            case ReplayEventKind.ForwardDown:
                SetCamera(e.Camera);
                m.forwardDown();
                break;
            case ReplayEventKind.ForwardUp:
                m.forwardUp();
                break;
            case ReplayEventKind.BackwardDown:
                SetCamera(e.Camera);
                m.backwardDown();
                break;
            case ReplayEventKind.BackwardUp:
                m.backwardUp();
                break;
            case ReplayEventKind.Pause:
                // The run's pause as the pause button made it, without its pop-up: the ball holds still.
                if (body != null && !RunPaused)
                {
                    savedVelocity = body.Velocity;
                    body.Constraints = RigidBodyConstraints.FreezeAll;
                }
                RunPaused = true;
                break;
            case ReplayEventKind.Resume:
                if (body != null && RunPaused)
                {
                    body.Constraints = RigidBodyConstraints.None;
                    body.Velocity = savedVelocity;
                }
                RunPaused = false;
                break;
            default:
                break;
        }
    }
}
