/*
 * Checks how platform settings are read: the shipped defaults from the content directory, then an
 * optional file in a data folder laid over them. Passing null as the data folder gives the
 * defaults alone, which the other tests use as their yardstick. The file tests write into a fresh
 * temporary folder, load, compare with the shipped values and delete the folder in a finally
 * block. A file that can't be used must cost a warning and nothing else.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Tests.Ads;

public sealed class PlatformSettingsTests
{
    [Fact]
    public void TheShippedDefaultsNameEveryIdentifier()
    {
        var s = PlatformSettings.Load(GameSetup.ContentDirectory, null);
        Assert.All(new[] { s.Ads.RewardedVideoUnitId, s.Ads.BannerUnitId, s.Ads.InterstitialUnitId, s.Placements.GameId, s.MoreGamesUrl },
            v => Assert.False(string.IsNullOrWhiteSpace(v)));
        Assert.Equal(AdMode.Fill, s.Ads.Mode);
        Assert.Equal(["rewardedVideo"], s.Placements.PlacementIds);
        Assert.Equal(["Bannerads"], s.Placements.BannerPlacementIds);
        Assert.Equal("leaderboard_levels", Assert.Single(s.GameServices.Leaderboards).Name);
        Assert.Equal(10, s.GameServices.Achievements.Count);
        // Ten distinct ids among ten achievements means no two share one.
        Assert.Equal(10, s.GameServices.Achievements.Select(a => a.Id).Distinct().Count());
        Assert.StartsWith("https://", s.MoreGamesUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void ASettingsFileInTheDataFolderOverridesOnlyWhatItNames()
    {
        // The random folder name keeps tests that run side by side from seeing each other's
        // settings file.
        string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The line comment and the trailing comma before the last brace are deliberate: strict
            // JSON forbids both, and a hand-edited file with them must still load.
            File.WriteAllText(Path.Combine(data, PlatformSettings.FileName), """
                // mine
                { "ads": { "mode": "nofill", "loadSeconds": 0.25 },
                  "gameServices": { "achievements": { "ball_rolling": "custom.id" } },
                  "moreGamesUrl": "https://example.org/games", }
                """);
            var shipped = PlatformSettings.Load(GameSetup.ContentDirectory, null);
            var s = PlatformSettings.Load(GameSetup.ContentDirectory, data);
            Assert.Equal(AdMode.NoFill, s.Ads.Mode);
            Assert.Equal(0.25, s.Ads.LoadSeconds);
            // The file has an "ads" section without this id, so sections are merged value by
            // value, not replaced whole.
            Assert.Equal(shipped.Ads.RewardedVideoUnitId, s.Ads.RewardedVideoUnitId);
            Assert.Equal("custom.id", s.GameServices.Achievement("ball_rolling")!.Id);
            // The override gives just a new id for this achievement; its title must survive from
            // the defaults.
            Assert.Equal("Ball rolling", s.GameServices.Achievement("ball_rolling")!.Title);
            Assert.Equal(shipped.GameServices.Achievement("balance_expert"), s.GameServices.Achievement("balance_expert"));
            Assert.Equal("https://example.org/games", s.MoreGamesUrl);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void ADamagedSettingsFileIsReportedAndTheDefaultsStand()
    {
        string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The text breaks off after the colon, as a half-written file would.
            File.WriteAllText(Path.Combine(data, PlatformSettings.FileName), "{ \"ads\": ");
            // Capture has to start before the load, or the warning would be missed.
            using var log = Log.Capture();
            var s = PlatformSettings.Load(GameSetup.ContentDirectory, data);
            Assert.Equal(PlatformSettings.Load(GameSetup.ContentDirectory, null).Ads.BannerUnitId, s.Ads.BannerUnitId);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be used", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// "folder" and "oversized" are instructions to the switch below; the other strings are written
    /// as the file's content. They cover an unknown mode, an array where an object is expected, and
    /// a raw control character inside a JSON string. In that last case moreGamesUrl comes before
    /// the bad character, so the test also proves that nothing read earlier is kept.
    /// </summary>
    [Theory]
    [InlineData("folder", "folder")]
    [InlineData("{ \"ads\": { \"mode\": \"sometimes\" } }", "sometimes")]
    [InlineData("{ \"ads\": [] }", "\"ads\"")]
    [InlineData("{ \"moreGamesUrl\": \"\u00ff\", \"x\": \"bad:\x01\" }", "cannot be used")]
    [InlineData("oversized", "more than")]
    public void ASettingsFileTheGameCannotUseIsWarnedAboutAndTheDefaultsStand(string content, string warningSays)
    {
        string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            string path = Path.Combine(data, PlatformSettings.FileName);
            switch (content)
            {
                case "folder":
                    // A directory takes the settings file's name, so the path exists but can't be
                    // read as a file.
                    Directory.CreateDirectory(path);
                    break;
                case "oversized":
                    // Trailing spaces are legal JSON, so size is the one reason to refuse this
                    // file. It is longer than MaxBytes by the length of the JSON text. Were it
                    // read anyway, the mode would be Fail and the check for Fill would catch it.
                    File.WriteAllText(path, "{ \"ads\": { \"mode\": \"fail\" } }" + new string(' ', SafeFile.MaxBytes));
                    break;
                default:
                    File.WriteAllText(path, content);
                    break;
            }
            using var log = Log.Capture();
            var s = PlatformSettings.Load(GameSetup.ContentDirectory, data);
            // This load runs while the log is still captured, so the single warning expected next
            // also shows that loading the defaults alone adds none.
            var shipped = PlatformSettings.Load(GameSetup.ContentDirectory, null);
            var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains(warningSays, warning.Message, StringComparison.Ordinal);
            Assert.Equal(AdMode.Fill, s.Ads.Mode);
            Assert.Equal(shipped.Ads.BannerUnitId, s.Ads.BannerUnitId);
            Assert.Equal(shipped.MoreGamesUrl, s.MoreGamesUrl);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("fill", AdMode.Fill)]
    [InlineData("NoFill", AdMode.NoFill)]
    [InlineData("fail", AdMode.Fail)]
    public void AdModesReadInAnyCase(string text, AdMode mode)
    {
        Assert.True(PlatformSettings.TryParseMode(text, out var m));
        Assert.Equal(mode, m);
        // An unknown word is refused through the return value, without an exception.
        Assert.False(PlatformSettings.TryParseMode("sometimes", out _));
    }

    [Fact]
    public void TheShopAdvertParadesTheGameSOwnSkinColours()
    {
        var colors = HarborRoll.Game.Platform.Desktop.AdCreative.LoadSkinColors(Path.Combine(GameSetup.ContentDirectory, "materials.json"));
        Assert.Equal(12, colors.Count);
        Assert.True(Color.TryParseHex("#E8412F", out var first));
        Assert.Equal(first, colors[0]);
        // A missing file yields a fallback list of 4 colours instead of the 12 read from the
        // game's materials.
        Assert.Equal(4, HarborRoll.Game.Platform.Desktop.AdCreative.LoadSkinColors("/no/such/file.json").Count);
    }
}
