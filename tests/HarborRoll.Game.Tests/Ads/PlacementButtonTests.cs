/*
 * Opens the free-gems panel through real menu clicks and presses its bonus-video button against a
 * scripted placement client. The helper builds the test bed with a chosen gem balance, and the
 * tests then check which placement was asked for, what was shown and what the balance became. A
 * video has no outcome until the test calls the captured finish callback with a result.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Platform;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>The placement network's rewarded video, reached the way a player reaches it: the "Bonus
/// video" button of the home screen's free-gems panel.</summary>
public sealed class PlacementButtonTests
{
    private const string Button = "/Canvas/FreeGemsPanel/Card/WatchBonus";

    /// <summary>
    /// The balance is stored before the panel is opened, so the panel comes up with it already in
    /// place. The caller owns the returned bed and disposes it.
    /// </summary>
    private static AdsTestBed OpenFreeGems(int gems)
    {
        var bed = new AdsTestBed(bare: false);
        bed.Step(2);
        Prefs.SetInt("gem", gems);
        Click("/Canvas/HomePanel/FreeGems");
        bed.Step();
        Assert.True(Active(Button));
        return bed;
    }

    /// <summary>
    /// A finished video adds 20 to the opening 7, giving 27; a skipped or failed one leaves 7 and
    /// logs a single line.
    /// </summary>
    [Theory]
    [InlineData(PlacementShowResult.Finished, 27, null, null)]
    [InlineData(PlacementShowResult.Skipped, 7, LogLevel.Warning, "The player skipped the video - DO NOT REWARD!")]
    [InlineData(PlacementShowResult.Failed, 7, LogLevel.Error, "Video failed to show")]
    public void TheButtonShowsTheRewardedPlacementAndOnlyAFinishedVideoPays(PlacementShowResult result, int expected, LogLevel? level, string? line)
    {
        using var bed = OpenFreeGems(7);
        bed.Placements.Ready.Add("rewardedVideo");
        Click(Button);
        Assert.Equal(["rewardedVideo"], bed.Placements.ContentAsked);
        var finish = Assert.Single(bed.Placements.Shown);
        // Marks where the log stands, so lines written during setup or by the click are not
        // counted below.
        int before = bed.Log.Lines.Count;

        // The result arrives on a foreign thread, and the steps after it give the game frames in
        // which to apply it.
        ScriptedAdClient.OnWorker(() => finish(result));
        bed.Step(2);

        Assert.Equal(expected, Prefs.GetInt("gem", 0));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("/Canvas/FreeGemsPanel/Card/Count"));
        var written = bed.Log.Lines.Skip(before).Where(l => l.Level >= LogLevel.Warning).Select(l => (l.Level, l.Message)).ToArray();
        if (line == null)
        {
            Assert.Empty(written);
        }
        else
        {
            Assert.Equal((level!.Value, line), Assert.Single(written));
        }
    }

    [Fact]
    public void WithoutContentTheButtonShowsNothingAndPaysNothing()
    {
        using var bed = OpenFreeGems(7);
        // Ready is left empty here, so the client records the request and hands back null.
        Click(Button);
        Assert.Equal(["rewardedVideo"], bed.Placements.ContentAsked);
        Assert.Empty(bed.Placements.Shown);
        bed.Step();
        Assert.Equal(7, Prefs.GetInt("gem", 0));
    }
}
