/*
 * Drives the home scene through its menu buttons, the back key and direct calls on HomeManager,
 * then checks which panels are open, the gem counters, the game services calls and the reward
 * count-up. Each test gets its own harness from StartHome, acts, and steps where the result
 * appears only on a later frame. PanelState turns the five panels into a short string, so one
 * comparison covers both what opened and what closed. The gem balance is shared through Prefs,
 * which tests write directly to set up a case.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Home;
using HarborRoll.Game.Platform;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.Home;

public sealed class HomeScreenTests
{
    private const string Home = "/Canvas/HomePanel";
    private const string Settings = "/Canvas/SettingsPanel";
    private const string Skins = "/Canvas/SkinPanel";
    private const string FreeGems = "/Canvas/FreeGemsPanel";
    private const string Popup = "/Canvas/NotEnoughPopup";

    /// <summary>
    /// One counter per panel. Four of these panels are closed on a fresh start, and their text can
    /// still be read because At finds inactive objects too.
    /// </summary>
    private static readonly string[] Counters =
    [
        Home + "/Gems/Count", Settings + "/Gems/Count", Skins + "/Gems/Count", FreeGems + "/Card/Count", Popup + "/Card/Count",
    ];

    /// <summary>
    /// Steps once after loading so that the scene has run a frame before a test looks at it. The
    /// caller owns the harness and must dispose it.
    /// </summary>
    private static GameHarness StartHome(bool offline = false)
    {
        var h = new GameHarness(offline);
        h.Load(0);
        h.Step();
        return h;
    }

    /// <summary>
    /// Letters are joined in the fixed order H, T, S, G, N, so expected strings must keep it: the
    /// popup over the shop reads "SN", never "NS".
    /// </summary>
    private static string PanelState() =>
        string.Concat(
            Active(Home) ? "H" : "",
            Active(Settings) ? "T" : "",
            Active(Skins) ? "S" : "",
            Active(FreeGems) ? "G" : "",
            Active(Popup) ? "N" : "");

    [Fact]
    public void FreshStoreShowsZeroGemsOnAllFiveCountersAndOnlyTheHomePanel()
    {
        using var h = StartHome();
        Assert.Equal("H", PanelState());
        Assert.All(Counters, c => Assert.Equal("0", Text(c)));
    }

    [Fact]
    public void CountersFollowTheStoredBalanceEveryFrame()
    {
        using var h = StartHome();
        // Written after the scene is already running, so the counters pass only if a later frame
        // reads the balance again.
        Prefs.SetInt("gem", 37);
        h.Step();
        Assert.All(Counters, c => Assert.Equal("37", Text(c)));
    }

    [Theory]
    [InlineData("Settings", "T")]
    [InlineData("Skins", "S")]
    [InlineData("FreeGems", "G")]
    public void HomeButtonsOpenTheirPanelAndBackReturnsHome(string button, string opened)
    {
        using var h = StartHome();
        Click(Home + "/" + button);
        h.Step();
        Assert.Equal(opened, PanelState());
        // The free gems panel keeps its back button inside the card, unlike the other two panels.
        string back = opened switch
        {
            "T" => Settings + "/Back",
            "S" => Skins + "/Back",
            _ => FreeGems + "/Card/Back",
        };
        Click(back);
        h.Step();
        Assert.Equal("H", PanelState());
    }

    /// <summary>Panels set as given, then the back key: the first matching row acts, others ignore it.</summary>
    [Theory]
    [InlineData("S", "H")]   // row 2: skin shop -> home
    [InlineData("SG", "S")]  // row 3: free gems over the shop -> shop
    [InlineData("G", "H")]   // row 4: free gems -> home
    [InlineData("SN", "S")]  // row 5: popup over the shop -> shop
    [InlineData("T", "H")]   // row 6: settings -> home
    [InlineData("HN", "HN")] // not in the table: ignored
    [InlineData("TG", "TG")] // not in the table: ignored
    public void BackKeyFollowsThePanelTable(string before, string after)
    {
        using var h = StartHome();
        // Sets all five panels directly, so a combination such as "TG" needs no route through the
        // buttons and nothing is left over from the start state.
        At(Home).SetActive(before.Contains('H'));
        At(Settings).SetActive(before.Contains('T'));
        At(Skins).SetActive(before.Contains('S'));
        At(FreeGems).SetActive(before.Contains('G'));
        At(Popup).SetActive(before.Contains('N'));
        h.Input.TapBack();
        h.Step();
        Assert.Equal(after, PanelState());
        // Quitting belongs to the bare home panel alone, so even the ignored combinations must not
        // request it.
        Assert.False(h.Runtime.QuitRequested);
    }

    [Fact]
    public void BackKeyOnTheBareHomePanelQuitsAndSaysSo()
    {
        using var h = StartHome();
        using var log = Log.Capture();
        h.Input.TapBack();
        h.Step();
        Assert.True(h.Runtime.QuitRequested);
        Assert.True(log.Contains("Exit from Game"));
    }

    [Fact]
    public void PlayLoadsTheLevelSelectScreen()
    {
        using var h = StartHome();
        Click(Home + "/Play");
        h.Step();
        Assert.Equal(1, SceneManager.ActiveSceneNumber);
    }

    [Fact]
    public void MoreGamesOpensTheConfiguredAddress()
    {
        using var h = StartHome();
        var opened = new List<string>();
        h.Runtime.UrlOpener = a =>
        {
            opened.Add(a);
            return true;
        };
        Click(Home + "/MoreGames");
        // No step is needed before this check, since the click calls the opener directly.
        Assert.Equal([h.Get<HomeManager>().MoreGamesAddress], opened);
        Assert.StartsWith("https://", opened[0]);
    }

    [Fact]
    public void LeaderboardAndAchievementsOnlyInitialiseUntilTheServicesAreReady()
    {
        using var h = StartHome();
        var services = new CountingGameServices();
        // Swapped in after StartHome, so the initialise call made at start went to the earlier
        // services and this counter begins at zero.
        GameServices.Current = services;
        Click(Home + "/Leaderboard");
        Click(Home + "/Achievements");
        // Each click while not ready asks for initialisation again, giving 2 calls and no screen
        // shown. Once ready, the same two clicks add one show each and leave the 2 unchanged.
        Assert.Equal((2, 0, 0), (services.InitializeCalls, services.LeaderboardShows, services.AchievementShows));
        services.IsInitialized = true;
        Click(Home + "/Leaderboard");
        Click(Home + "/Achievements");
        Assert.Equal((2, 1, 1), (services.InitializeCalls, services.LeaderboardShows, services.AchievementShows));
    }

    [Fact]
    public void StartAsksTheGameServicesToInitialise()
    {
        using var h = StartHome();
        Assert.Equal(1, h.Services.InitializeCalls);
        Assert.True(h.Runtime.KeepScreenAwake);
        Assert.Equal(60, h.Runtime.TargetFrameRate);
    }

    [Fact]
    public void RewardCountsTwentyGemsIntoTxt4OneStepAtATimeAfterHalfASecond()
    {
        using var h = StartHome();
        Prefs.SetInt("gem", 5);
        Click(Home + "/FreeGems");
        Click(FreeGems + "/Card/Watch");
        // The flag marks that a video for gems is under way; AfterVideoHome is then called by hand
        // in place of a finished video and must clear it.
        Assert.True(HomeManager.isshowvideoHome);

        var sound = new EffectProbe();
        h.Get<HomeManager>().AfterVideoHome();
        Assert.Equal((1, "buy_coin"), (sound.Plays, sound.Last));
        Assert.False(HomeManager.isshowvideoHome);
        // Stops just short of the half-second delay, so the balance must still be the starting 5.
        h.StepSeconds(0.45);
        Assert.Equal(5, Prefs.GetInt("gem"));

        var seen = new List<string>();
        // Ends once the counter reads "25", or after 60 steps so that a stalled count fails
        // instead of hanging.
        for (int i = 0; i < 60 && (seen.Count == 0 || seen[^1] != "25"); i++)
        {
            h.Step();
            // Frames before the first gem are skipped; after that each frame's text is recorded,
            // so a repeated or skipped number breaks the comparison.
            if (Prefs.GetInt("gem") > 5)
            {
                seen.Add(Text(FreeGems + "/Card/Count"));
            }
        }
        // Range(6, 20) runs from 6 to 25: the starting 5 plus twenty single gems.
        Assert.Equal(Enumerable.Range(6, 20).Select(n => n.ToString()), seen);
        // Thirty more frames would expose a repeating call that keeps paying after the twentieth
        // gem.
        h.Step(30);
        Assert.Equal(25, Prefs.GetInt("gem"));
        Assert.False(h.Get<HomeManager>().IsCallPending("missionscoreincrease"));
    }

    [Fact]
    public void CoinsAddedClosesFreeGemsBackToTheScreenBeneath()
    {
        using var h = StartHome();
        Click(Home + "/FreeGems");
        h.Get<HomeManager>().coinsAdded();
        Assert.Equal("H", PanelState());

        Click(Home + "/Skins");
        // Opened directly over the shop, so coinsAdded has to close only this panel and leave the
        // shop showing.
        At(FreeGems).SetActive(true);
        h.Get<HomeManager>().coinsAdded();
        Assert.Equal("S", PanelState());
    }

    /// <summary>
    /// Counts the calls the home screen makes. Initialize does not change IsInitialized, which lets
    /// a test hold the services in the not-ready state for as long as it needs and then switch them
    /// over itself.
    /// </summary>
    private sealed class CountingGameServices : IGameServices
    {
        public bool IsInitialized { get; set; }

        public int InitializeCalls { get; private set; }

        public int LeaderboardShows { get; private set; }

        public int AchievementShows { get; private set; }

#pragma warning disable CS0067 // the home screen never signs in
        public event Action? SignInSucceeded;
#pragma warning restore CS0067

        public void Initialize() => InitializeCalls++;

        public void ReportScore(long score, string leaderboard)
        {
        }

        public void UnlockAchievement(string achievement)
        {
        }

        public void LoadPlayerScore(string leaderboard, Action<string, long?> callback)
        {
        }

        public void ShowLeaderboards() => LeaderboardShows++;

        public void ShowAchievements() => AchievementShows++;
    }
}
