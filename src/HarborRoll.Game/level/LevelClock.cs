using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Records;
using HarborRoll.Game.Replay;

namespace HarborRoll.Game.Level;

/// <summary>
/// The level's clock: it starts with the player's first push, counts the physics steps while the ball
/// is in play (so the time is the same at any frame rate), holds while a pop-up has stopped the game
/// (pause, the continue offer and its gem pop-ups) and stops when the ball reaches the boat. The finish
/// goes into the level records at once; the complete pop-up shows what came of it. The HUD label shows
/// whole seconds from strings made once, so a running clock allocates nothing.
/// </summary>
public sealed class LevelClock : Component
{
    /// <summary>The longest time the HUD label spells out (59:59); the count goes on past it.</summary>
    public const int LongestShownSecond = 60 * 60 - 1;

    public GameManager? Manager;

    /// <summary>The HUD label showing minutes and seconds.</summary>
    public Label? TimeText;

    [ProcessWide]
    private static string[]? shownTimes;

    private int steps;
    private double stepSeconds = 1.0 / 60.0;
    private bool started;
    private bool stopped;
    private int gemsInLevel;
    private int shownSecond = -1;

    /// <summary>The clock of the running level, or null outside a level.</summary>
    public static LevelClock? Running { get; internal set; }

    /// <summary>Seconds counted so far, in game time.</summary>
    public double Seconds => steps * stepSeconds;

    /// <summary>Physics steps counted so far.</summary>
    public int Steps => steps;

    public bool Started => started;

    /// <summary>The ball reached the boat and the time is final.</summary>
    public bool Stopped => stopped;

    /// <summary>The gems taken in the run, once the boat is reached.</summary>
    public int GemsTaken { get; private set; }

    /// <summary>The gems the level held at its start.</summary>
    public int GemsInLevel => gemsInLevel;

    /// <summary>What the finished run did to the level's record; null until the boat is reached.</summary>
    public RecordOutcome? Outcome { get; private set; }

    /// <summary>The player pushed the ball (a direction button, the joystick, the tilt): the clock runs
    /// from the next physics step on.</summary>
    public void Pushed()
    {
        started = true;
    }

    protected override void OnCreated()
    {
        Running = this;
        shownTimes ??= MakeShownTimes();
    }

    protected override void OnStart()
    {
        gemsInLevel = CountGems();
        ShowTime();
    }

    protected override void OnDestroyed()
    {
        if (Running == this)
        {
            Running = null;
        }
    }

    protected override void OnFixedStep(float stepSeconds)
    {
        if (stopped)
        {
            return;
        }
        this.stepSeconds = stepSeconds;
        if (BallManager.iscomplate)
        {
            Finish();
            return;
        }
        if (started && !Held)
        {
            steps++;
        }
    }

    protected override void OnUpdate(float deltaTime) => ShowTime();

    /// <summary>A pop-up that stops the game is open.</summary>
    private bool Held
    {
        get
        {
            var m = Manager;
            if (ReplayPlayer.Current is { RunPaused: true })
            {
                return true;
            }
            return m != null && (IsOpen(m.pausePopUp) || IsOpen(m.askingPopUp) || IsOpen(m.notEnoughCoinPopup) ||
                                 IsOpen(m.getCoinPopup) || IsOpen(m.failPopUp));
        }
    }

    private static bool IsOpen(SceneObject? popUp) => popUp != null && popUp.ActiveSelf;

    private void Finish()
    {
        stopped = true;
        // A ball carried to the boat without a push still took at least one step.
        double seconds = Math.Max(steps, 1) * stepSeconds;
        int gems = Math.Max(0, gemsInLevel - CountGems());
        GemsTaken = gems;
        int level = SceneManager.ActiveSceneNumber - 1;
        var run = new LevelRun(level, seconds, gems, gemsInLevel, LevelInfo.Current?.Par ?? 0f);
        if (ReplayPlayer.IsPlaying)
        {
            // A replay's finish is the recorded run's: it raises no record.
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Replay of level {level} finished in {FormatFinish(seconds)}, {gems}/{gemsInLevel} gems."));
            ShowTime();
            return;
        }
        Outcome = LevelRecords.Current.Submit(run);
        var o = Outcome.Value;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Level {level} finished in {FormatFinish(o.Run.Seconds)}, {gems}/{gemsInLevel} gems, {o.Run.Stars} stars{(o.NewBest ? " (new best)" : "")}."));
        ShowTime();
    }

    private static int CountGems() => SceneManager.ActiveScene?.CountWithTag("gem") ?? 0;

    private void ShowTime()
    {
        if (TimeText == null || shownTimes == null)
        {
            return;
        }
        int second = Math.Min((int)Seconds, LongestShownSecond);
        if (second != shownSecond)
        {
            shownSecond = second;
            TimeText.Text = shownTimes[second];
        }
    }

    private static string[] MakeShownTimes()
    {
        var times = new string[LongestShownSecond + 1];
        for (int s = 0; s < times.Length; s++)
        {
            times[s] = FormatWhole(s);
        }
        return times;
    }

    /// <summary>Whole seconds as minutes and seconds: "0:07", "12:30".</summary>
    public static string FormatWhole(int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");

    /// <summary>A finish time to the hundredth: "0:17.32".</summary>
    public static string FormatFinish(double seconds)
    {
        // Rounded down, as the clock shows it: a time never reads better than it was.
        long hundredths = (long)Math.Floor(seconds * 100 + 1e-6);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }
}
