/*
 * Covers the two components that use placement adverts: demoads, which pays gems for a finished
 * video, and BannerAdScript, which polls until its banner is ready. The scripted client lists the
 * placements that are ready and records each call, and a test ends a video by calling the callback
 * kept in Shown. Components initialise the client during the first step, so settings that affect
 * this must be made before it.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Tests.Ads;

public sealed class PlacementAdsTests
{
    /// <summary>
    /// A finished video adds 20 gems, 7 becoming 27, and a missing preference counts as zero.
    /// Skipped and failed videos leave the 7 alone and differ in the level and text of their log
    /// line.
    /// </summary>
    [Theory]
    [InlineData(7, PlacementShowResult.Finished, 27, null, null)]
    [InlineData(null, PlacementShowResult.Finished, 20, null, null)]
    [InlineData(7, PlacementShowResult.Skipped, 7, LogLevel.Warning, "The player skipped the video - DO NOT REWARD!")]
    [InlineData(7, PlacementShowResult.Failed, 7, LogLevel.Error, "Video failed to show")]
    public void TheFinishResultDecidesTheGems(int? stored, PlacementShowResult result, int expected, LogLevel? level, string? line)
    {
        using var bed = new AdsTestBed();
        if (stored is { } s)
        {
            Prefs.SetInt("gem", s);
        }
        var ads = bed.Add<demoads>();
        bed.Step();
        bed.Placements.Ready.Add("rewardedVideo");
        ads.ShowAd();
        var finish = Assert.Single(bed.Placements.Shown);
        // Remembers how many lines the log holds, so that only those written because of the result
        // are examined.
        int before = bed.Log.Lines.Count;

        ScriptedAdClient.OnWorker(() => finish(result));
        // The result arrives on the worker, and the gems must not change until the main thread
        // runs its next frame.
        Assert.Equal(stored ?? 0, Prefs.GetInt("gem", 0));
        bed.Step();

        Assert.Equal(expected, Prefs.GetInt("gem", 0));
        // Lines below Info are left out, so debug output doesn't break the check.
        var written = bed.Log.Lines.Skip(before).Where(l => l.Level >= LogLevel.Info).ToArray();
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
    public void ShowAdBeforeTheClientHasContentDoesNothing()
    {
        using var bed = new AdsTestBed();
        var ads = bed.Add<demoads>();
        bed.Step();
        int before = bed.Log.Lines.Count;
        ads.ShowAd();
        // The component asks once whether the placement is ready and then gives up without a show
        // or a log line.
        Assert.Equal(["rewardedVideo"], bed.Placements.ContentAsked);
        Assert.Empty(bed.Placements.Shown);
        Assert.Equal(before, bed.Log.Lines.Count);
    }

    [Fact]
    public void BothComponentsInitialiseTheClientWithTheConfiguredGameIdAndNoTestMode()
    {
        using var bed = new AdsTestBed();
        var banner = bed.Add<BannerAdScript>();
        bed.Add<demoads>();
        bed.Step();
        string gameId = PlatformSettings.Current.Placements.GameId;
        Assert.False(string.IsNullOrEmpty(gameId));
        // The false in each pair is the test mode, so both components ask for live adverts, and
        // each does so once.
        Assert.Equal([(gameId, false)], bed.Placements.BannerInits);
        Assert.Equal([(gameId, false)], bed.Placements.ContentInits);
        Assert.Equal("Bannerads", banner.placementId);
        // Initialising alone shows no banner; ShowBannerWhenReady has to be started for that.
        Assert.Empty(bed.Placements.BannersShown);
    }

    [Fact]
    public void AnUnsupportedClientIsNeverInitialisedForContent()
    {
        using var bed = new AdsTestBed();
        bed.Placements.IsSupported = false;
        bed.Add<demoads>();
        bed.Step();
        Assert.Empty(bed.Placements.ContentInits);
    }

    [Fact]
    public void ShowBannerWhenReadyShowsOnTheFirstPollAfterThePlacementIsReady()
    {
        using var bed = new AdsTestBed();
        var banner = bed.Add<BannerAdScript>();
        bed.Step();
        banner.StartRoutine(banner.ShowBannerWhenReady());
        // Long enough for more than one poll, which shows that the routine keeps waiting while the
        // placement isn't ready.
        bed.Game.StepSeconds(1.2);
        Assert.Empty(bed.Placements.BannersShown);

        bed.Placements.Ready.Add("Bannerads");
        double readyAt = Time.Now;
        bed.Game.Host.StepUntil(() => bed.Placements.BannersShown.Count > 0, 60);

        Assert.Equal(["Bannerads"], bed.Placements.BannersShown);
        Assert.Equal(PlacementBannerPosition.BottomCenter, bed.Placements.Position);
        // A poll comes at least every half second, so that is the longest delay allowed; the tiny
        // extra absorbs rounding in the summed frame times. The loop above allows 60 frames, so a
        // late banner fails here and not there.
        Assert.InRange(Time.Now - readyAt, 0.0, 0.5 + 1e-6);
        // Polls stop once it is shown.
        bed.Game.StepSeconds(2);
        Assert.Single(bed.Placements.BannersShown);
    }
}
