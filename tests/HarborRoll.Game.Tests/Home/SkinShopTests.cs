/*
 * Exercises the skin shop: prices and locks, buying with gems, the offer when gems run short,
 * skins unlocked by video, and the ball shown behind the menu. OpenShop brings up the panel, small
 * helpers read each entry's marker and lock, and tests click entries and compare the display with
 * what Prefs holds. Ownership is stored as "isAvailable" under "ball" plus the skin's number, and
 * the worn skin as materialInt, which is one less than that number. Tests write gems or ownership
 * into Prefs to set up a case.
 */
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Home;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.Home;

public sealed class SkinShopTests
{
    private const string Grid = "/Canvas/SkinPanel/SkinGrid";

    /// <summary>
    /// Passing a data directory lets two harnesses use the same stored data, which the restart test
    /// relies on. The caller disposes the harness.
    /// </summary>
    private static GameHarness OpenShop(bool offline = false, string? dataDirectory = null)
    {
        var h = new GameHarness(offline, dataDirectory);
        h.Load(0);
        h.Step();
        Click("/Canvas/HomePanel/Skins");
        h.Step();
        return h;
    }

    /// <summary>
    /// Flattens the grid row by row, so the list order is the reading order and does not depend on
    /// how many skins a row holds.
    /// </summary>
    private static List<SceneObject> Entries() =>
        At(Grid).Children.SelectMany(row => row.Children).ToList();

    private static SceneObject Entry(string name) => Entries().Single(e => e.Name == name);

    /// <summary>
    /// Child 0 of an entry is the marker for the worn skin and child 1 is the lock, which carries
    /// the price label as its own first child. Reordering them in the scene breaks these helpers.
    /// </summary>
    private static bool Marked(string name) => Entry(name).GetChild(0).ActiveSelf;

    private static bool Locked(string name) => Entry(name).GetChild(1).ActiveSelf;

    private static string[] MarkedEntries() => Entries().Where(e => e.GetChild(0).ActiveSelf).Select(e => e.Name).ToArray();

    private static int Price(string name) => Entry(name).GetComponent<ballSelection>()!.Value;

    /// <summary>
    /// Goes by the kind of price and skips skin 1, which is owned from the start. It does not look
    /// at the lock, so call it before the test buys anything.
    /// </summary>
    private static string FirstGemPricedLockedSkin() =>
        Entries().First(e => !e.GetComponent<ballSelection>()!.isads && e.Name != "1").Name;

    [Fact]
    public void TheShopHasAtLeastTwelveNumberedSkinsPricedInGemsAndByVideo()
    {
        using var h = OpenShop();
        var entries = Entries();
        Assert.True(entries.Count >= 12);
        // Names must run 1, 2, 3 and on without gaps, because other tests parse them to work out
        // materialInt.
        Assert.Equal(Enumerable.Range(1, entries.Count).Select(n => n.ToString()), entries.Select(e => e.Name));
        var skins = entries.Select(e => e.GetComponent<ballSelection>()!).ToList();
        Assert.Contains(skins.Skip(1), s => s.isads);
        Assert.Contains(skins.Skip(1), s => !s.isads && s.Value > 0);
        Assert.All(entries, e => Assert.NotNull(e.GetChild(1).GetChild(0).GetComponent<Label>()));
    }

    [Fact]
    public void FreshStoreOwnsAndSelectsSkinOneAndShowsEveryOtherPrice()
    {
        using var h = OpenShop();
        Assert.Equal("isAvailable", Prefs.GetString("ball1"));
        Assert.False(Locked("1"));
        Assert.Equal(["1"], MarkedEntries());
        foreach (var e in Entries().Skip(1))
        {
            Assert.True(Locked(e.Name), $"skin {e.Name} should be locked");
            Assert.Equal(Price(e.Name).ToString(), e.GetChild(1).GetChild(0).GetComponent<Label>()!.Text);
        }
    }

    [Fact]
    public void BuyingAtExactlyThePriceLeavesZeroAndSurvivesARestart()
    {
        // A directory of its own keeps this test's stored data apart from other runs and lets the
        // second harness find it.
        string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        string skin;
        try
        {
            using (var h = OpenShop(dataDirectory: data))
            {
                skin = FirstGemPricedLockedSkin();
                // The exact price is the boundary: the purchase must succeed and leave 0.
                Prefs.SetInt("gem", Price(skin));
                var sound = new EffectProbe();
                Entry(skin).GetComponent<Button>()!.Click();
                h.Step();
                Assert.Equal((1, "buy"), (sound.Plays, sound.Last));
                Assert.Equal(0, Prefs.GetInt("gem"));
                Assert.Equal("isAvailable", Prefs.GetString("ball" + skin));
                // The stored index counts from zero, so skin 5 would be stored as 4.
                Assert.Equal(int.Parse(skin) - 1, Prefs.GetInt("materialInt"));
                Assert.False(Locked(skin));
                Assert.Equal([skin], MarkedEntries());
                Assert.Equal("0", Text("/Canvas/SkinPanel/Gems/Count"));
            }
            // Runs after the first harness is disposed and before the second opens, so the second
            // has to get the purchase from the data directory.
            GameSetup.ResetRunState();
            using (var again = OpenShop(dataDirectory: data))
            {
                Assert.False(Locked(skin));
                Assert.Equal([skin], MarkedEntries());
                Assert.Equal(0, Prefs.GetInt("gem"));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void TheHintSaysWhatAPurchaseDoesABoughtSkinIsWornAtOnce()
    {
        using var h = OpenShop();
        string hint = Text("/Canvas/SkinPanel/Hint");
        Assert.Contains("worn at once", hint);
        Assert.DoesNotContain("then tap", hint);
        string skin = FirstGemPricedLockedSkin();
        Prefs.SetInt("gem", Price(skin));
        Entry(skin).GetComponent<Button>()!.Click();
        h.Step();
        Assert.Equal([skin], MarkedEntries());
        Assert.Equal(int.Parse(skin) - 1, Prefs.GetInt("materialInt"));
    }

    /// <summary>
    /// Only an online harness on a machine with a network gets the free gems panel, "SG". Losing
    /// either one gives the popup, "SN".
    /// </summary>
    [Theory]
    [InlineData(false, true, "SG")]
    [InlineData(false, false, "SN")]
    [InlineData(true, true, "SN")]
    public void OneGemShortOffersFreeGemsOrOfflineThePopupAndChangesNothing(bool offline, bool machineNetwork, string panels)
    {
        using var h = OpenShop(offline);
        h.UseMachineNetwork(machineNetwork);
        string skin = FirstGemPricedLockedSkin();
        // One below the price is the largest balance that must still be refused.
        Prefs.SetInt("gem", Price(skin) - 1);
        using var log = Log.Capture();
        var sound = new EffectProbe();
        Entry(skin).GetComponent<Button>()!.Click();
        h.Step();
        Assert.True(log.Contains("Not Enough Coins.."));
        // A refused purchase plays the ordinary tap, not the purchase sound.
        Assert.Equal((1, "tap"), (sound.Plays, sound.Last));
        Assert.Equal(Price(skin) - 1, Prefs.GetInt("gem"));
        Assert.Equal("", Prefs.GetString("ball" + skin));
        Assert.Equal(0, Prefs.GetInt("materialInt"));
        Assert.True(Locked(skin));
        string open = string.Concat(
            Active("/Canvas/SkinPanel") ? "S" : "",
            Active("/Canvas/FreeGemsPanel") ? "G" : "",
            Active("/Canvas/NotEnoughPopup") ? "N" : "");
        Assert.Equal(panels, open);

        // Back closes the offer and leaves the shop open.
        h.Input.TapBack();
        h.Step();
        Assert.True(Active("/Canvas/SkinPanel"));
        Assert.False(Active("/Canvas/FreeGemsPanel") || Active("/Canvas/NotEnoughPopup"));
    }

    [Fact]
    public void TappingAnOwnedSkinInAnotherRowMovesTheMarkerWithoutSpending()
    {
        using var h = OpenShop();
        var last = Entries()[^1];
        // Ownership is written while the shop is already open and no frame is stepped before the
        // click, so the click itself must find the skin owned.
        Prefs.SetString("ball" + last.Name, "isAvailable");
        Prefs.SetInt("gem", 3);
        var sound = new EffectProbe();
        last.GetComponent<Button>()!.Click();
        Assert.Equal((1, "tap"), (sound.Plays, sound.Last));
        Assert.Equal([last.Name], MarkedEntries());
        Assert.Equal(int.Parse(last.Name) - 1, Prefs.GetInt("materialInt"));
        Entry("1").GetComponent<Button>()!.Click();
        Assert.Equal(["1"], MarkedEntries());
        Assert.Equal(0, Prefs.GetInt("materialInt"));
        // The balance is checked after both taps, so a charge on either one would show.
        Assert.Equal(3, Prefs.GetInt("gem"));
    }

    [Fact]
    public void AVideoSkinWaitsForTheRewardThenIsUnlockedAndChosen()
    {
        using var h = OpenShop();
        var video = Entries().First(e => e.GetComponent<ballSelection>()!.isads);
        // Far more gems than the test needs, so a tap that wrongly spent gems on a video skin
        // would show up in the balance.
        Prefs.SetInt("gem", 10_000);
        video.GetComponent<Button>()!.Click();
        Assert.True(HomeManager.isballvideo);
        // HomeManager remembers which entry was tapped, and aftervideoballHome later unlocks that
        // one.
        Assert.Same(video, h.Get<HomeManager>().WaitingSkinEntry);
        Assert.True(Locked(video.Name));
        Assert.Equal(10_000, Prefs.GetInt("gem"));

        var sound = new EffectProbe();
        // Called by hand in place of a finished video; until then the skin stays locked.
        h.Get<HomeManager>().aftervideoballHome();
        Assert.Equal((1, "buy"), (sound.Plays, sound.Last));
        Assert.False(HomeManager.isballvideo);
        Assert.Equal("isAvailable", Prefs.GetString("ball" + video.Name));
        Assert.False(Locked(video.Name));
        Assert.True(video.GetComponent<ballSelection>()!.isAvailable);
        Assert.Equal([video.Name], MarkedEntries());
        Assert.Equal(int.Parse(video.Name) - 1, Prefs.GetInt("materialInt"));

        // Owned now: a tap only chooses it again.
        Entry("1").GetComponent<Button>()!.Click();
        video.GetComponent<Button>()!.Click();
        Assert.Equal([video.Name], MarkedEntries());
        // A tap on an owned video skin must not start another wait for a reward.
        Assert.False(HomeManager.isballvideo);
    }

    [Fact]
    public void TheBallBehindTheMenuWearsTheChosenSkin()
    {
        using var h = OpenShop();
        var ball = At("/PreviewBall").GetComponent<MeshRenderer>()!;
        Assert.Equal("skin01", ball.Material!.Name);
        var last = Entries()[^1];
        Prefs.SetString("ball" + last.Name, "isAvailable");
        last.GetComponent<Button>()!.Click();
        h.Step();
        // Material names use two digits, so skin 7 gives "skin07".
        Assert.Equal($"skin{int.Parse(last.Name):00}", ball.Material!.Name);
    }

    [Fact]
    public void ARewardWithNoWaitingSkinOnlyClearsTheFlag()
    {
        using var h = OpenShop();
        // Set without tapping an entry, so no skin is waiting when the reward arrives.
        HomeManager.isballvideo = true;
        h.Get<HomeManager>().aftervideoballHome();
        Assert.False(HomeManager.isballvideo);
        Assert.Equal(["1"], MarkedEntries());
        Assert.All(Entries().Skip(1), e => Assert.True(Locked(e.Name)));
    }
}
