using System.Collections;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Home;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Props;
using HarborRoll.Game.Replay;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Level;

/// <summary>
/// The manager of one level scene: its pop-ups, gem labels and life icons, the camera holder that
/// follows the ball, the direction buttons, pause, lives, the continue offer, the level end and the
/// ways out of the level.
/// </summary>
public sealed class GameManager : Component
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

    /// <summary>The holder's yaw when the pause pop-up opened: the showcase turn while paused is only
    /// for show, so resuming puts the view back where the player left it.</summary>
    private float pausedYaw;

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

    // ---- Camera rig ----------------------------------------------------------------------------

    private void UpdateCamera(float dt)
    {
        if (camHolder == null)
        {
            return;
        }
        var holder = camHolder.Transform;
        if (canFollow)
        {
            if (IsOpen(pausePopUp) || temp)
            {
                float yaw = Vec.MoveTowards(holder.EulerAngles.Y, 360f, ShowcaseTurnSpeed * dt);
                holder.EulerAngles = new Vector3(0f, yaw, 0f);
                return;
            }
            if (player != null)
            {
                holder.Position = player.Transform.Position;
            }
            switch (OnePos)
            {
                case 4 when turnDownThroughZero:
                {
                    // Turned back from quarter 1 while the holder was still short of 180: go down through
                    // 0 and on from just under 360 to 270, the way the player asked for.
                    float yaw = Vec.MoveTowards(holder.EulerAngles.Y, 0f, QuarterTurnSpeed * dt);
                    holder.EulerAngles = new Vector3(0f, yaw == 0f ? JustUnderFullTurn : yaw, 0f);
                    turnDownThroughZero = yaw != 0f;
                    break;
                }
                case 1:
                case 2:
                case 3:
                case 4:
                {
                    float target = (OnePos - 1) * 90f;
                    float yaw = Vec.MoveTowards(holder.EulerAngles.Y, target, QuarterTurnSpeed * dt);
                    holder.EulerAngles = new Vector3(0f, yaw, 0f);
                    break;
                }
                case 5:
                {
                    float yaw = Vec.MoveTowards(holder.EulerAngles.Y, 359f, QuarterTurnSpeed * dt);
                    holder.EulerAngles = new Vector3(0f, yaw, 0f);
                    if (holder.EulerAngles.Y == 359f)
                    {
                        holder.EulerAngles = Vector3.Zero;
                        OnePos = 1;
                    }
                    break;
                }
                default:
                    break;
            }
        }
        else if (lifeInt <= 0)
        {
            float yaw = Vec.MoveTowards(holder.EulerAngles.Y, 360f, GameOverTurnSpeed * dt);
            holder.EulerAngles = new Vector3(0f, yaw, 0f);
            a++;
            if (a == 1)
            {
                StartRoutine(overWait());
            }
        }
    }

    // ---- Direction buttons ---------------------------------------------------------------------

    private void UpdateDirectionPush(float dt)
    {
        if (!canFollow)
        {
            return;
        }
        var body = Body;
        if (body == null)
        {
            return;
        }
        Vector3? direction = isLeft ? -HolderRight : isRight ? HolderRight : isForward ? HolderForward : isBackward ? -HolderForward : null;
        if (direction is { } d)
        {
            translateSpeed += HeldPushRamp;
            body.AddForce(d * translateSpeed * dt);
        }
        else
        {
            body.Velocity /= Damping;
        }
    }

    private Vector3 HolderRight => camHolder?.Transform.Right ?? Vector3.UnitX;

    private Vector3 HolderForward => camHolder?.Transform.Forward ?? Vector3.UnitZ;

    private void Kick(Vector3 direction)
    {
        LevelClock.Running?.Pushed();
        Body?.AddForce(direction * PressKick);
        translateSpeed = 0f;
    }

    private void Release()
    {
        var body = Body;
        if (body != null)
        {
            body.Velocity /= Damping;
        }
    }

#pragma warning disable IDE1006 // operations bound by name in the scene data
    /// <summary>The camera button: the next quarter turn.</summary>
    /// <summary>
    /// Turns the camera holder at once to look along the course from where the ball came back: the
    /// nearest quarter to <paramref name="yaw"/>, with <see cref="OnePos"/> set to that quarter so that
    /// the camera rule keeps it there and the tilt scheme maps the same way.
    /// </summary>
    public void FaceCourse(float yaw)
    {
        int quarter = ((int)MathF.Round(yaw / 90f) % 4 + 4) % 4;
        if (OnePos != quarter + 1)
        {
            // The view jumps to another quarter: a direction still held from before pointed somewhere
            // else, so it is let go (through its release handler) and takes a fresh press.
            ReleaseDirections();
        }
        OnePos = quarter + 1;
        turnDownThroughZero = false;
        if (camHolder != null)
        {
            camHolder.Transform.EulerAngles = new Vector3(0f, quarter * 90f, 0f);
        }
    }

    private void ReleaseDirections()
    {
        if (isLeft)
        {
            leftUp();
        }
        if (isRight)
        {
            rightUp();
        }
        if (isForward)
        {
            forwardUp();
        }
        if (isBackward)
        {
            backwardUp();
        }
    }

    public void CamChange()
    {
        Sound?.btn_play();
        if (SceneManager.ActiveSceneNumber == 2)
        {
            HideTutorialHand();
        }
        turnDownThroughZero = false;
        if (OnePos >= 1 && OnePos <= 5)
        {
            OnePos = OnePos == 5 ? 1 : OnePos + 1;
        }
    }

    /// <summary>
    /// The camera button's other way (a right click on it, or X): the quarter before, turning towards
    /// decreasing yaw. Quarters keep their meaning (1 = 0, 2 = 90, 3 = 180, 4 = 270 degrees), so the
    /// tilt scheme maps as after the same number of forward presses.
    /// </summary>
    public void CamChangeBack()
    {
        Sound?.btn_play();
        if (SceneManager.ActiveSceneNumber == 2)
        {
            HideTutorialHand();
        }
        switch (OnePos)
        {
            case 1:
            {
                // The quarter before 1 is 4 (270). Linear turns never wrap, so a holder at rest at 0 is
                // set just under 360 (the same view) and turns down from there; one still on its way
                // down to 0 finishes that way first.
                turnDownThroughZero = false;
                if (camHolder != null)
                {
                    var holder = camHolder.Transform;
                    float yaw = holder.EulerAngles.Y;
                    if (yaw < 0.001f || yaw > 359.999f)
                    {
                        holder.EulerAngles = new Vector3(0f, JustUnderFullTurn, 0f);
                    }
                    else if (yaw < 180f)
                    {
                        turnDownThroughZero = true;
                    }
                }
                OnePos = 4;
                break;
            }
            case 2:
            case 3:
            case 4:
                turnDownThroughZero = false;
                OnePos--;
                break;
            case 5:
                // On the way from 270 up to 359: back to 270.
                OnePos = 4;
                break;
            default:
                break;
        }
    }

    public void leftDown()
    {
        RunRecorder.Running?.Note(ReplayEventKind.LeftDown);
        Kick(-HolderRight);
        isLeft = true;
    }

    public void leftUp()
    {
        RunRecorder.Running?.Note(ReplayEventKind.LeftUp);
        Release();
        isLeft = false;
    }

    public void rightDown()
    {
        RunRecorder.Running?.Note(ReplayEventKind.RightDown);
        Kick(HolderRight);
        isRight = true;
    }

    public void rightUp()
    {
        RunRecorder.Running?.Note(ReplayEventKind.RightUp);
        Release();
        isRight = false;
    }

    public void forwardDown()
    {
        RunRecorder.Running?.Note(ReplayEventKind.ForwardDown);
        Kick(HolderForward);
        isForward = true;
    }

    public void forwardUp()
    {
        RunRecorder.Running?.Note(ReplayEventKind.ForwardUp);
        Release();
        isForward = false;
    }

    public void backwardDown()
    {
        RunRecorder.Running?.Note(ReplayEventKind.BackwardDown);
        Kick(-HolderForward);
        isBackward = true;
    }

    public void backwardUp()
    {
        RunRecorder.Running?.Note(ReplayEventKind.BackwardUp);
        Release();
        isBackward = false;
    }

    // ---- Pause ---------------------------------------------------------------------------------

    /// <summary>The pause button and the back key: freezes the ball and opens the pause pop-up.</summary>
    /// <summary>The back key and the desktop's pause key: pause with no pop-up open, resume (the pause
    /// pop-up's Continue) from the pause pop-up alone, otherwise nothing.</summary>
    public void PauseOrResume()
    {
        if (!AnyPopUpOpen)
        {
            forPause();
        }
        else if (IsOpen(pausePopUp) && !IsOpen(completePopUp) && !IsOpen(failPopUp) && !IsOpen(askingPopUp) &&
                 !IsOpen(notEnoughCoinPopup) && !IsOpen(getCoinPopup))
        {
            Continue();
        }
    }

    public void forPause()
    {
        if (AnyPopUpOpen)
        {
            return;
        }
        RunRecorder.Running?.Note(ReplayEventKind.Pause);
        StartRoutine(iswaitads());
        Sound?.btn_play();
        var body = Body;
        if (body != null)
        {
            velocityValue = body.Velocity;
            body.Constraints = RigidBodyConstraints.FreezeAll;
        }
        pausedYaw = camHolder?.Transform.EulerAngles.Y ?? 0f;
        Prefs.SetInt("pause_int", Prefs.GetInt("pause_int", 0) + 1);
        Show(pausePopUp, true);
    }

    /// <summary>The resume button and the back key: frees the ball with the velocity it had.</summary>
    public void Continue()
    {
        RunRecorder.Running?.Note(ReplayEventKind.Resume);
        Sound?.btn_play();
        var body = Body;
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.None;
            body.Velocity = velocityValue;
        }
        if (camHolder != null)
        {
            camHolder.Transform.EulerAngles = new Vector3(0f, pausedYaw, 0f);
        }
        Show(pausePopUp, false);
        AdsCotroller.HideAds();
    }

    /// <summary>Shows the banner half a second after a pop-up opened.</summary>
    public IEnumerator iswaitads()
    {
        yield return Wait.Seconds(0.5f);
        AdsCotroller.ShowAds_banner();
    }

    // ---- Lives and the continue offer ----------------------------------------------------------

    /// <summary>Hides the life icon whose index equals the lives left.</summary>
    public void checkForLife()
    {
        for (int k = 4; k >= 0; k--)
        {
            if (lifeInt == k && k < lifes.Count)
            {
                Show(lifes[k], false);
            }
        }
    }

    /// <summary>The game-over wait: two seconds of camera turn, then the continue offer.</summary>
    public IEnumerator overWait()
    {
        yield return Wait.Seconds(2f);
        Prefs.SetInt("levelfails", Prefs.GetInt("levelfails", 0) + 1);
        if (Prefs.GetInt("levelfails", 0) % 2 == 0)
        {
            AdsCotroller.ShowAds();
        }
        Show(askingPopUp, true);
        if (SceneManager.ActiveSceneNumber == 2)
        {
            HideTutorialHand();
        }
        StartRoutine(iswaitads());
    }

    /// <summary>Continue with gems, or offer a way to get them.</summary>
    public void goAhead()
    {
        if (Prefs.GetInt("gem", 0) >= ContinuePrice)
        {
            startGameAgain();
            return;
        }
        Sound?.btn_play();
        Show(askingPopUp, false);
        if (Application.IsNetworkReachable)
        {
            Show(getCoinPopup, true);
        }
        else
        {
            Show(notEnoughCoinPopup, true);
        }
    }

    /// <summary>The continue itself: 20 gems for two lives and a respawn at the last checkpoint.</summary>
    public void startGameAgain()
    {
        Sound?.btn_buy();
        GemBalance.Add(-ContinuePrice);
        if (camHolder != null)
        {
            camHolder.Transform.EulerAngles = Vector3.Zero;
        }
        a = 0;
        Show(askingPopUp, false);
        AdsCotroller.HideAds();
        var ball = SceneManager.FindComponent<BallManager>();
        if (ball != null)
        {
            StartRoutine(ball.startNextLifeAgain());
        }
        lifeInt = LivesAfterContinue;
        if (lifes.Count > 1)
        {
            Show(lifes[1], true);
            Show(lifes[0], true);
        }
    }

    /// <summary>Decline the continue.</summary>
    public void askCancel()
    {
        Sound?.btn_play();
        Sound?.gameover_m();
        Show(askingPopUp, false);
        Show(failPopUp, true);
        StartRoutine(iswaitads());
    }

    /// <summary>Acknowledge the not-enough-gems pop-up.</summary>
    public void okNotEnough()
    {
        Sound?.btn_play();
        Show(notEnoughCoinPopup, false);
        Sound?.gameover_m();
        Show(failPopUp, true);
        StartRoutine(iswaitads());
    }

    // ---- Gems for a rewarded video -------------------------------------------------------------

    public void watchVideo()
    {
        Sound?.btn_play();
        isshowgamemanager = true;
        var ad = AdmobController.instance;
        if (ad == null)
        {
            Log.Warning("No rewarded-video controller is running; no video is shown.");
            return;
        }
        ad.ShowRewardBasedVideo();
    }

    /// <summary>The video paid its reward: count 20 gems in, at sixty a second, after half a second.</summary>
    public void aftervideo()
    {
        Sound?.onBuycoin();
        isshowgamemanager = false;
        tempvalue = 0;
        CallLater(nameof(Popwait), 0.5f);
    }

    public void Popwait()
    {
        CallRepeating(nameof(missionscoreincrease), 0f, 0.0001f);
    }

    public void missionscoreincrease()
    {
        if (tempvalue != VideoReward)
        {
            if (tempvalue == 0)
            {
                countUpStartedAt = Time.Now;
            }
            int pay = GemCountUp.DueNow(countUpStartedAt, Time.Now, tempvalue, VideoReward);
            tempvalue += pay;
            GemBalance.Add(pay);
            if (gem3 != null)
            {
                gem3.SetNumber(Prefs.GetInt("gem", 0));
            }
            if (tempvalue == VideoReward)
            {
                CancelCall(nameof(missionscoreincrease));
            }
        }
        else
        {
            CancelCall(nameof(missionscoreincrease));
        }
    }

    /// <summary>Back from the get-gems pop-up after a video, to the continue offer.</summary>
    public void afterRewardAd()
    {
        isshowgamemanager = false;
        Show(getCoinPopup, false);
        Show(askingPopUp, true);
        StartRoutine(iswaitads());
    }

    /// <summary>Back from the get-gems pop-up.</summary>
    public void backGetCoin()
    {
        Sound?.btn_play();
        Show(askingPopUp, true);
        Show(getCoinPopup, false);
    }

    // ---- Level end -----------------------------------------------------------------------------

    /// <summary>The completion: two seconds of showcase turn, then the complete pop-up, saved
    /// progress, the leaderboard score and the milestone achievements.</summary>
    public IEnumerator gamecomplate()
    {
        var body = Body;
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.FreezeAll;
        }
        yield return Wait.Seconds(2f);
        Sound?.gamewin_m();
        AdsCotroller.ShowAds();
        Show(completePopUp, true);
        StartRoutine(iswaitads());
        int scene = SceneManager.ActiveSceneNumber;
        if (scene != LastLevelScene)
        {
            GlobalValue.levelno = scene - 1;
            if (GlobalValue.levelno >= Prefs.GetInt("levelReached", 0))
            {
                GlobalValue.levelno++;
                Prefs.SetInt("levelReached", GlobalValue.levelno);
            }
        }
        GameServices.Current.ReportScore(GlobalValue.levelno, LeaderboardName);
        foreach (var (level, achievement) in Milestones)
        {
            if (Prefs.GetInt("levelReached", 0) == level)
            {
                Log.Debug("level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
                GameServices.Current.UnlockAchievement(achievement);
            }
        }
    }

    /// <summary>To the level-select screen.</summary>
    public void home()
    {
        Sound?.btn_play();
        SceneManager.ReleaseUnusedAssets();
        SceneManager.LoadScene(1);
    }

    /// <summary>This level again, from scratch.</summary>
    public void retry()
    {
        Show(LoadingCanvas, true);
        LoadingCaption.Announce(SceneManager.ActiveSceneNumber);
        StartRoutine(waitforBack_loading());
        Sound?.btn_play();
        SceneManager.ReleaseUnusedAssets();
        SceneManager.LoadScene(SceneManager.ActiveSceneNumber);
    }

    /// <summary>The next level.</summary>
    public void next()
    {
        Show(LoadingCanvas, true);
        LoadingCaption.Announce(SceneManager.ActiveSceneNumber + 1);
        StartRoutine(waitforBack_loading());
        Sound?.btn_play();
        SceneManager.ReleaseUnusedAssets();
        SceneManager.LoadScene(SceneManager.ActiveSceneNumber + 1);
    }

    /// <summary>Prepares a held-back load behind the loading overlay; the synchronous load that
    /// <see cref="retry"/> and <see cref="next"/> request replaces the scene first and ends it.</summary>
    public IEnumerator waitforBack_loading()
    {
        yield return Wait.Frame;
        var load = SceneManager.LoadSceneAsync(SceneManager.ActiveSceneNumber - 1);
        while (load != null && !load.IsDone && !load.IsCancelled && load.Error == null)
        {
            if (load.Progress == 0.9f)
            {
                load.AllowActivation = true;
            }
            yield return Wait.Frame;
        }
    }
#pragma warning restore IDE1006

    private static void HideTutorialHand()
    {
        var tutorial = SceneManager.FindComponent<handmanager>();
        tutorial?.hand?.SetActive(false);
    }
}
