using System.Collections;
using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Platform;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Home;

/// <summary>
/// The home screen: drives the home panel, the settings panel, the skin shop, the free-gems panel and
/// the not-enough-gems popup; keeps the gem counters current; maps the back key; starts play; pays the
/// free-gems video reward one gem at a time. The control-scheme choice and the run-wide video flags
/// live here too.
/// </summary>
public sealed class HomeManager : Component
{
    /// <summary>Gems a watched free-gems video pays.</summary>
    internal const int RewardGems = 20;

#pragma warning disable IDE1006 // names shared with scene data and the other screens
    public static bool forButton;
    public static bool forJoystick;
    public static bool forAcceleration;
    public static string? choiceString;
    public static bool isshowvideoHome;
    public static bool isballvideo;

    public SceneObject? homeui;
    public SceneObject? settingui;
    public SceneObject? skinui;
    public SceneObject? getgamesui;
    public Label? txt1;
    public Label? txt2;
    public Label? txt3;
    public Label? txt4;
    public Label? txt5;
    public SceneObject? notEnoughPoup;
#pragma warning restore IDE1006

    private int ads;
    private int tempvalue;

    /// <summary>Game time of the current gem count-up's first tick.</summary>
    private double countUpStartedAt;
    private SceneObject? objenable;
    private string? thisName;

    /// <summary>The web address the more-games button opens (another game's store page); a setting.</summary>
    public string MoreGamesAddress = PlatformSettings.Current.MoreGamesUrl;

    /// <summary>The skin entry last handed to <c>ballvideo</c>, while this home screen lives.</summary>
    public SceneObject? WaitingSkinEntry => objenable;

    protected override void OnCreated()
    {
        Application.TargetFrameRate = 60;
    }

    protected override void OnStart()
    {
        StartRoutine(iswaitads());
        GameServices.Current.Initialize();
        Application.KeepScreenAwake(true);
        ads = 0;
        homeui?.SetActive(true);
        settingui?.SetActive(false);
        skinui?.SetActive(false);
        getgamesui?.SetActive(false);
    }

    protected override void OnUpdate(float deltaTime)
    {
        ShowGemCount(txt1);
        ShowGemCount(txt2);
        ShowGemCount(txt3);
        ShowGemCount(txt4);
        ShowGemCount(txt5);

        HighlightChosenScheme();

        if (Input.BackKeyDown)
        {
            HandleBackKey();
        }

        if (IsActive(notEnoughPoup) || IsActive(getgamesui) || IsActive(settingui) || IsActive(homeui) || IsActive(skinui))
        {
            ads = 0;
        }
        else
        {
            if (ads == 0)
            {
                AdsCotroller.HideAds();
            }
            ads++;
        }
    }

    protected override void OnDestroyed()
    {
        StopAllRoutines();
        SceneManager.ClearDownloadCache();
    }

    private static void ShowGemCount(Label? label)
    {
        if (label != null)
        {
            label.Text = Prefs.GetInt("gem", 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    private static bool IsActive(SceneObject? panel) => panel != null && !panel.IsDestroyed && panel.ActiveSelf && panel.ActiveInHierarchy;

    /// <summary>The back key closes the top panel, or quits from the bare home panel; a combination
    /// not listed here ignores the key.</summary>
    private void HandleBackKey()
    {
        bool h = IsActive(homeui);
        bool t = IsActive(settingui);
        bool s = IsActive(skinui);
        bool g = IsActive(getgamesui);
        bool n = IsActive(notEnoughPoup);
        if (h && !t && !s && !g && !n)
        {
            Application.Quit();
            Log.Info("Exit from Game");
        }
        else if (s && !h && !t && !g && !n)
        {
            backFromSkinUi();
        }
        else if (s && g && !h && !t && !n)
        {
            backFromGemUi();
        }
        else if (g && !h && !t && !s && !n)
        {
            backFromGemUi();
        }
        else if (s && n && !h && !t && !g)
        {
            ok();
        }
        else if (t && !h && !s && !g && !n)
        {
            homeback();
        }
    }

    /// <summary>While the "controls" row is visible and a scheme was chosen, only the chosen
    /// button's marker is lit.</summary>
    private static void HighlightChosenScheme()
    {
        var row = SceneManager.FindObject("controls");
        if (row == null || choiceString == null)
        {
            return;
        }
        MarkChosen(row, choiceString);
    }

    private static void MarkChosen(SceneObject row, string chosen)
    {
        for (int i = 0; i < row.ChildCount; i++)
        {
            var button = row.GetChild(i);
            if (button.ChildCount > 0)
            {
                button.GetChild(0).SetActive(button.Name == chosen);
            }
        }
    }

    private static void Tap() => SceneManager.FindComponent<SoundManager>()?.btn_play();

    private static void SetActive(SceneObject? panel, bool value) => panel?.SetActive(value);

#pragma warning disable IDE1006 // operations named by the scene data and the ad controller
    private IEnumerator iswaitads()
    {
        yield return Wait.Seconds(2.0f);
        AdsCotroller.ShowAds_banner();
    }

    public void gameplay()
    {
        Tap();
        SceneManager.ReleaseUnusedAssets();
        SceneManager.LoadScene(1);
    }

    public void gamesetting()
    {
        Tap();
        SetActive(homeui, false);
        SetActive(settingui, true);
    }

    public void homeback()
    {
        Tap();
        SetActive(settingui, false);
        SetActive(skinui, false);
        SetActive(getgamesui, false);
        SetActive(homeui, true);
    }

    public void ballskin()
    {
        Tap();
        AdsCotroller.ShowAds_banner();
        SetActive(skinui, true);
        SetActive(homeui, false);
    }

    public void backFromSkinUi()
    {
        Tap();
        SetActive(skinui, false);
        SetActive(homeui, true);
    }

    public void getcoin()
    {
        Tap();
        StartRoutine(iswaitads());
        SetActive(getgamesui, true);
        SetActive(homeui, false);
    }

    public void backFromGemUi()
    {
        Tap();
        if (IsActive(skinui))
        {
            SetActive(skinui, true);
        }
        else
        {
            SetActive(homeui, true);
        }
        SetActive(getgamesui, false);
    }

    public void ok()
    {
        Tap();
        SetActive(notEnoughPoup, false);
        AdsCotroller.HideAds();
    }

    public void StartRewardAd()
    {
        Tap();
        isshowvideoHome = true;
        AdmobController.instance?.ShowRewardBasedVideo();
    }

    public void AfterVideoHome()
    {
        SceneManager.FindComponent<SoundManager>()?.onBuycoin();
        isshowvideoHome = false;
        tempvalue = 0;
        CallLater(nameof(Popwait), 0.5f);
    }

    public void Popwait()
    {
        CallRepeating(nameof(missionscoreincrease), 0f, 0.0001f);
    }

    private void missionscoreincrease()
    {
        if (tempvalue == RewardGems)
        {
            CancelCall(nameof(missionscoreincrease));
            return;
        }
        if (tempvalue == 0)
        {
            countUpStartedAt = Time.Now;
        }
        int pay = GemCountUp.DueNow(countUpStartedAt, Time.Now, tempvalue, RewardGems);
        tempvalue += pay;
        GemBalance.Add(pay);
        if (txt4 != null)
        {
            txt4.Text = Prefs.GetInt("gem", 0).ToString(CultureInfo.InvariantCulture);
        }
        if (tempvalue == RewardGems)
        {
            CancelCall(nameof(missionscoreincrease));
        }
    }

    public void coinsAdded()
    {
        SetActive(getgamesui, false);
        if (!IsActive(skinui))
        {
            SetActive(homeui, true);
        }
    }

    public void leaderboard()
    {
        Tap();
        var services = GameServices.Current;
        if (services.IsInitialized)
        {
            services.ShowLeaderboards();
        }
        else
        {
            services.Initialize();
        }
    }

    public void achivements()
    {
        Tap();
        var services = GameServices.Current;
        if (services.IsInitialized)
        {
            services.ShowAchievements();
        }
        else
        {
            services.Initialize();
        }
    }

    public void gamelink()
    {
        Tap();
        if (!Application.OpenUrl(MoreGamesAddress))
        {
            PlayerMessage.Show(PlayerMessage.PageNotOpened);
        }
    }

    /// <summary>The player cannot afford a skin: offer free gems, or without a network say so.</summary>
    public void onBallSelection()
    {
        Tap();
        StartRoutine(iswaitads());
        if (Application.IsNetworkReachable)
        {
            SetActive(getgamesui, true);
        }
        else
        {
            SetActive(notEnoughPoup, true);
        }
    }

    /// <summary>Remembers the skin entry and asks for a rewarded video to unlock it.</summary>
    public void ballvideo(SceneObject selectobj)
    {
        objenable = selectobj;
        isballvideo = true;
        AdmobController.instance?.ShowRewardBasedVideo();
    }

    /// <summary>The video reward for a skin was paid: unlock and choose the waiting entry.</summary>
    public void aftervideoballHome()
    {
        isballvideo = false;
        if (!SceneObject.Exists(objenable))
        {
            return;
        }
        var entry = objenable!;
        thisName = entry.Name;
        SceneManager.FindComponent<SoundManager>()?.btn_buy();
        var skin = entry.GetComponent<ballSelection>();
        if (skin != null)
        {
            skin.isAvailable = true;
        }
        Prefs.SetString("ball" + thisName, "isAvailable");
        if (entry.ChildCount > 1)
        {
            entry.GetChild(1).SetActive(false);
        }
        if (entry.Parent?.Parent is { } grid)
        {
            ballSelection.SelectionSweep(grid, thisName);
        }
    }

    public void buttoncontrols() => ChooseScheme(button: true, joystick: false, acceleration: false);

    public void aceelartioncontrols() => ChooseScheme(button: false, joystick: false, acceleration: true);

    public void joystickcontrols() => ChooseScheme(button: false, joystick: true, acceleration: false);
#pragma warning restore IDE1006

    /// <summary>A scheme button was pressed: remember it by name, light its marker, set the flags.</summary>
    private static void ChooseScheme(bool button, bool joystick, bool acceleration)
    {
        Tap();
        var pressed = UiSystem.SelectedControl;
        if (pressed != null)
        {
            choiceString = pressed.Name;
            if (pressed.Parent != null)
            {
                MarkChosen(pressed.Parent, choiceString);
            }
        }
        forButton = button;
        forJoystick = joystick;
        forAcceleration = acceleration;
    }
}
