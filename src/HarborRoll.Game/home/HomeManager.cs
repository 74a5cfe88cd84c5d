/*
 * Runs the home screen as a set of panels that are switched on and off. OnStart opens the home
 * panel alone and schedules a banner; each update then refreshes the gem labels, marks the chosen
 * control scheme, handles the back key and hides the banner once no panel is left showing. The
 * public methods swap panels, start play or open outside pages, and the back key goes through the
 * same closing methods, so both routes leave the same state. The scheme and video flags are static
 * and so outlive this component, while the panel references and count-up state belong to one
 * instance.
 */
using System.Collections;
using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Home;

/// <summary>
/// The home screen: drives the home panel, the settings panel, the skin shop, the free-gems panel and
/// the not-enough-gems popup; keeps the gem counters current; maps the back key; starts play; pays the
/// free-gems video reward one gem at a time. The control-scheme choice and the run-wide video flags
/// live here too.
/// </summary>
public sealed partial class HomeManager : Component
{
    /// <summary>Gems a watched free-gems video pays.</summary>
    internal const int RewardGems = 20;

#pragma warning disable IDE1006 // names shared with scene data and the other screens
    /// <summary>
    /// ChooseScheme writes these three flags together with exactly one true; until a scheme button
    /// is pressed all three start as false.
    /// </summary>
    public static bool forButton;
    public static bool forJoystick;
    public static bool forAcceleration;
    /// <summary>
    /// Object name of the pressed scheme button, null until the first choice. MarkChosen compares
    /// it with the button names in the row, so renaming a button in the scene changes what matches.
    /// </summary>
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

    /// <summary>
    /// Updates in a row with no panel active; 0 means the banner has not yet been hidden for this
    /// stretch.
    /// </summary>
    private int ads;
    /// <summary>
    /// Gems already paid in the current count-up, from 0 to RewardGems. AfterVideoHome resets it,
    /// and the tick that finds 0 also records the start time.
    /// </summary>
    private int tempvalue;

    /// <summary>Game time of the current gem count-up's first tick.</summary>
    private double countUpStartedAt;
    /// <summary>
    /// Stays set after the reward is paid, so it can point to a destroyed entry; aftervideoballHome
    /// checks that it still exists.
    /// </summary>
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
            // Runs before the panel test below, so a panel change made by the key counts in this
            // same update.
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
                // Only the first update without a panel gets here: ads goes 0, 1, 2 and so on, and
                // returns to 0 when a panel shows again.
                AdsCotroller.HideAds();
            }
            ads++;
        }
    }

    protected override void OnDestroyed()
    {
        // Ends any banner wait still pending from iswaitads.
        StopAllRoutines();
        SceneManager.ClearDownloadCache();
    }

    private static void ShowGemCount(Label? label)
    {
        // Labels are optional. The balance is read from the store each update, so payments and
        // purchases appear without notifying this class; a missing balance shows as 0.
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
        // All five states are read before any handler changes a panel, so one key press closes one
        // layer. With the shop and gems panel both open, s and g are true: only the gems panel
        // closes and the shop stays.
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
        // The gems panel opens either from home, which getcoin hides, or over the shop through
        // onBallSelection. Home is therefore brought back only when the shop is not showing.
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
            // This tap only starts initialization; showing the leaderboards takes another tap once
            // the services are ready.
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

#pragma warning restore IDE1006
}
