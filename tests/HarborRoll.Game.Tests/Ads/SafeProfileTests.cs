/*
 * Runs the desktop bed on a real temporary data folder and inspects the files after the bed is
 * disposed, which stands for quitting. One test makes a save file unreadable through the
 * SafeFile.ReadFault hook and expects its bytes untouched; the other posts a score and an
 * achievement just before quitting and reopens the store to find them.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Platform.Desktop;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>The game-services profile and the preferences in the running game: a file that cannot be
/// read is never written over, the player is told once, and quitting keeps a pending score.</summary>
public sealed class SafeProfileTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));

    public SafeProfileTests()
    {
        Directory.CreateDirectory(data);
    }

    public void Dispose()
    {
        // The hook is static, so a fault left in place would reach tests that run later.
        SafeFile.ReadFault = null;
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Sign-in completes over several frames, so the bed is stepped until the services report
    /// ready, then once more.
    /// </summary>
    private static void SignIn(DesktopBed bed)
    {
        bed.Services.Initialize();
        Assert.True(bed.StepUntil(() => bed.Services.IsInitialized, 3));
        bed.Step();
    }

    [Theory]
    [InlineData(GameServicesStore.FileName, "Game-services profile cannot be read")]
    [InlineData(PreferenceStore.FileName, "Saved progress cannot be read")]
    public void AnUnreadableSaveIsLeftAsItWasThroughAWholeRunAndThePlayerIsToldOnce(string file, string noticeSays)
    {
        string path = Path.Combine(data, file);
        const string Saved = "{ \"player\": { \"id\": \"abc\", \"name\": \"Sam\" }, \"gem\": 41 }";
        File.WriteAllText(path, Saved);
        // Just the file under test fails; the other store reads normally.
        SafeFile.ReadFault = p => p == path ? new UnauthorizedAccessException("Permission denied") : null;

        using (var bed = new DesktopBed(dataDirectory: data))
        {
            SignIn(bed);
            // Both stores get a change, so whichever file is unreadable has something waiting to
            // be written.
            Prefs.SetInt("gem", 3);
            bed.Services.ReportScore(5, "leaderboard_levels");
            bed.StepSeconds(1);
            Assert.Single(bed.Overlays.Notices, n => n.Text.Contains(noticeSays, StringComparison.Ordinal));
        }
        // Checked after the bed is disposed, since a save made on quitting could also overwrite
        // the file.
        Assert.Equal(Saved, File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(data, file + ".corrupt-*"));
        Assert.False(File.Exists(path + SafeFile.TempSuffix));
    }

    [Fact]
    public void AScorePostedJustBeforeQuittingIsSaved()
    {
        string id;
        using (var bed = new DesktopBed(dataDirectory: data))
        {
            SignIn(bed);
            id = PlatformSettings.Current.GameServices.Leaderboard("leaderboard_levels")!.Id;
            bed.Services.ReportScore(12, "leaderboard_levels");
            bed.Services.UnlockAchievement("ball_rolling");
            // The score is still pending here, which proves that the value found below was saved
            // by the disposal.
            Assert.Null(bed.Store.Score(id));
        }
        var again = GameServicesStore.Open(data);
        Assert.Equal(12, again.Score(id));
        Assert.True(again.IsUnlocked(PlatformSettings.Current.GameServices.Achievement("ball_rolling")!.Id));
    }
}
