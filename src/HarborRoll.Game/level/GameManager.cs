using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Home;
using HarborRoll.Game.Props;
using HarborRoll.Game.Replay;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Level;

/// <summary>
/// The manager of one level scene: its pop-ups, gem labels and life icons, the camera holder that
/// follows the ball, the direction buttons, pause, lives, the continue offer, the level end and the
/// ways out of the level.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>Push added to the held direction every physics step.</summary>
    public const float HeldPushRamp = 8f;

    /// <summary>Force of the kick a direction button gives when pressed.</summary>
    public const float PressKick = 40f;

    /// <summary>The ball's velocity is divided by this every physics step no direction is held.</summary>
    public const float Damping = 1.02f;

    public const float QuarterTurnSpeed = 150f;
    public const float ShowcaseTurnSpeed = 15f;
    public const float GameOverTurnSpeed = 30f;

    public const int LivesAfterContinue = 2;
    public const int ContinuePrice = 20;
    public const int VideoReward = 20;

    /// <summary>The last level's scene number; completing it changes no progress.</summary>
    public static int LastLevelScene => GameLevels.LastLevelScene;

    public const string LeaderboardName = "leaderboard_levels";

    /// <summary>Achievements unlocked when the stored highest level equals the value.</summary>
    public static readonly IReadOnlyList<(int Level, string Achievement)> Milestones =
    [
        (5, "ball_rolling"),
        (10, "balance_expert"),
        (15, "ball_mover"),
        (20, "gems_collector"),
        (25, "ball_escap"),
        (30, "mission_changer"),
        (35, "roller_specialists"),
        (40, "balance_master"),
        (45, "ball_booster"),
        (50, "balancer_king"),
    ];

#pragma warning disable IDE1006 // names shared with scene data and the other game classes
    /// <summary>Lives left in the running level.</summary>
    public static int lifeInt = 5;

    /// <summary>A rewarded video asked for from a level is pending.</summary>
    public static bool isshowgamemanager;

    /// <summary>Camera quarter, 1 to 5.</summary>
    public int OnePos = 1;

    /// <summary>Strength of the held-button push; ramps while a direction is held.</summary>
    public float translateSpeed = 10f;

    public SceneObject? camHolder;
    public SceneObject? player;

    /// <summary>True while the ball is in play.</summary>
    public bool canFollow = true;

    public bool isLeft;
    public bool isRight;
    public bool isForward;
    public bool isBackward;

    public SceneObject? LoadingCanvas;
    public SceneObject? pausePopUp;
    public SceneObject? failPopUp;
    public SceneObject? completePopUp;
    public SceneObject? askingPopUp;
    public SceneObject? notEnoughCoinPopup;
    public SceneObject? getCoinPopup;

    /// <summary>The five life icons, index 0 to 4.</summary>
    public List<SceneObject> lifes = new();

    public Label? GemText;
    public Label? gem1;
    public Label? gem2;
    public Label? gem3;

    /// <summary>Frames spent in the game-over state.</summary>
    public int a;

    /// <summary>Frames spent with no pop-up and no loading overlay.</summary>
    public int ads;

    /// <summary>Frames spent with the level completed.</summary>
    public int gg;

    /// <summary>Set once the level is completed (slow showcase turn).</summary>
    public bool temp;

    /// <summary>Gems paid so far by the running video reward.</summary>
    public int tempvalue;

    /// <summary>Game time of the current gem count-up's first tick.</summary>
    private double countUpStartedAt;

    /// <summary>The ball's velocity saved when the pause pop-up opened.</summary>
    public Vector3 velocityValue;
#pragma warning restore IDE1006

    /// <summary>Yaw that looks the same as 0 but from which a linear turn runs down to 270.</summary>
    private const float JustUnderFullTurn = 359.99f;

    /// <summary>Quarter 4 was chosen backwards from quarter 1: the holder first turns down to 0.</summary>
    private bool turnDownThroughZero;

    /// <summary>Whether the window had the input focus in the last frame.</summary>
    private bool wasFocused = true;

    private static SoundManager? Sound => SceneManager.FindComponent<SoundManager>();

    private RigidBody? Body => player?.GetComponent<RigidBody>();

    private bool AnyPopUpOpen =>
        IsOpen(pausePopUp) || IsOpen(completePopUp) || IsOpen(failPopUp) ||
        IsOpen(askingPopUp) || IsOpen(notEnoughCoinPopup) || IsOpen(getCoinPopup);

    private static bool IsOpen(SceneObject? popUp) => popUp != null && popUp.ActiveSelf;

    private static void Show(SceneObject? obj, bool visible) => obj?.SetActive(visible);

    protected override void OnCreated()
    {
        lifeInt = 5;
        // The balances the level's gems can lead to, so that a pick-up's new count needs no new text.
        NumberTexts.Prepare(Prefs.GetInt("gem", 0), (SceneManager.ActiveScene?.CountWithTag("gem") ?? 0) + 1);
        var controls = SceneManager.FindObject("Controls");
        if (controls == null || controls.ChildCount < 2)
        {
            Log.Error("The level has no \"Controls\" object with a button panel and a joystick panel.");
            return;
        }
        bool buttons;
        bool joystick;
        if (HomeManager.forButton)
        {
            (buttons, joystick) = (true, false);
        }
        else if (HomeManager.forJoystick)
        {
            (buttons, joystick) = (false, true);
        }
        else if (HomeManager.forAcceleration)
        {
            (buttons, joystick) = (false, false);
        }
        else
        {
            (buttons, joystick) = (true, false);
        }
        controls.GetChild(0).SetActive(buttons);
        controls.GetChild(1).SetActive(joystick);
    }

    protected override void OnStart()
    {
        ads = 0;
        AdsCotroller.HideAds();
        Show(LoadingCanvas, false);
    }

    protected override void OnUpdate(float deltaTime)
    {
        // Back key: pauses with no pop-up open, resumes from the pause pop-up alone. A replay has its
        // own controls (the back key leaves it).
        bool replaying = ReplayPlayer.IsPlaying;
        if (Input.BackKeyUp && !replaying)
        {
            PauseOrResume();
        }

        // The window lost the focus or was minimised: the level pauses as the pause button does, and
        // stays paused until the player continues.
        bool focused = Input.Focused;
        if (wasFocused && !focused && !replaying)
        {
            forPause();
        }
        wasFocused = focused;

        SetGemText(GemText);
        SetGemText(gem1);
        SetGemText(gem2);
        SetGemText(gem3);

        UpdateCamera(deltaTime);

        if (BallManager.iscomplate && !replaying)
        {
            gg++;
            if (gg == 1)
            {
                temp = true;
                StartRoutine(gamecomplate());
            }
        }

        if (AnyPopUpOpen || IsOpen(LoadingCanvas))
        {
            ads = 0;
        }
        else
        {
            ads++;
            if (ads == 1)
            {
                AdsCotroller.HideAds();
            }
        }
    }

    /// <summary>The direction push and the damping act on the ball's body, so they run on the physics
    /// step: the same ramp and the same slow-down whatever the frame rate.</summary>
    protected override void OnFixedStep(float stepSeconds) => UpdateDirectionPush(stepSeconds);

    protected override void OnDestroyed()
    {
        StopAllRoutines();
        SceneManager.ClearDownloadCache();
    }

    private static void SetGemText(Label? label)
    {
        if (label != null)
        {
            label.SetNumber(Prefs.GetInt("gem", 0));
        }
    }

    private static void HideTutorialHand()
    {
        var tutorial = SceneManager.FindComponent<handmanager>();
        tutorial?.hand?.SetActive(false);
    }
}
