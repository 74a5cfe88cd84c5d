/*
 * Checks the desktop game services: signing in, scores, achievements, their overlay screens and
 * the profile file that keeps them. Most tests build a DesktopBed, sign in through the shared
 * helper, report or unlock something and step about a second before reading the result, because
 * the work is not finished when the call returns. The profile lives in the data directory apart
 * from the preferences, and two tests use a directory of their own to open it again or damage it.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Platform.Desktop;
using HarborRoll.Game.Services;

namespace HarborRoll.Game.Tests.Ads;

public sealed class DesktopGameServicesTests
{
    /// <summary>
    /// In the order the achievements screen must list them; the rows are compared with this array
    /// position by position.
    /// </summary>
    private static readonly string[] Milestones =
    [
        "ball_rolling", "balance_expert", "ball_mover", "gems_collector", "ball_escap",
        "mission_changer", "roller_specialists", "balance_master", "ball_booster", "balancer_king",
    ];

    /// <summary>
    /// Initialize returns before the player is signed in, so this polls for up to 3 seconds. The
    /// frame after that gives handlers of the sign-in a chance to run on the main thread.
    /// </summary>
    private static void SignIn(DesktopBed bed)
    {
        bed.Services.Initialize();
        Assert.True(bed.StepUntil(() => bed.Services.IsInitialized, 3));
        bed.Step();
    }

    [Fact]
    public void InitialiseSignsInOnTheWorkerShortlyAfter()
    {
        using var bed = new DesktopBed();
        // Zero is no managed thread's id, so the comparison below fails if the event is not
        // raised.
        int signInThread = 0;
        bed.Services.SignInSucceeded += () => signInThread = Environment.CurrentManagedThreadId;
        bed.Services.Initialize();
        // A second call while the first sign-in is still pending has to be harmless.
        bed.Services.Initialize();
        Assert.False(bed.Services.IsInitialized);
        bed.StepSeconds(bed.Services.Settings.SignInSeconds + 0.05);
        Assert.True(bed.Services.IsInitialized);
        Assert.Equal(bed.System.Worker.ThreadId, signInThread);
        Assert.True(bed.Store.HasPlayer);
        // Signing in is enough to create the profile on disk; no score has been reported yet.
        Assert.True(File.Exists(Path.Combine(bed.Game.DataDirectory, GameServicesStore.FileName)));
    }

    [Fact]
    public void OfflineThePlayerIsNotSignedInAndTheScreensStayShut()
    {
        using var bed = new DesktopBed(offline: true);
        bed.Services.Initialize();
        bed.StepSeconds(2);
        Assert.False(bed.Services.IsInitialized);
        // Without a signed-in player both calls return quietly and open no screen.
        bed.Services.ShowLeaderboards();
        bed.Services.ShowAchievements();
        Assert.Empty(bed.Overlays.Screens);
    }

    [Fact]
    public void ScoresKeepTheBestAndAreSavedApartFromThePreferences()
    {
        using var bed = new DesktopBed();
        SignIn(bed);
        bed.Services.ReportScore(12, "leaderboard_levels");
        // The lower score must not replace the 12 reported before it. The unknown board after it
        // is dropped with a warning, not an exception.
        bed.Services.ReportScore(3, "leaderboard_levels");
        bed.Services.ReportScore(9, "no_such_board");
        // Starts at -1 because the callback may also deliver null; a value of -1 later would mean
        // it was not called.
        long? loaded = -1;
        bed.Services.LoadPlayerScore("leaderboard_levels", (_, s) => loaded = s);
        bed.StepSeconds(1);

        Assert.Equal(12, loaded);
        // The file stores scores under the configured Id, not under the name the game reports
        // with.
        string id = PlatformSettings.Current.GameServices.Leaderboard("leaderboard_levels")!.Id;
        string file = Path.Combine(bed.Game.DataDirectory, GameServicesStore.FileName);
        Assert.Contains($"\"{id}\": 12", File.ReadAllText(file), StringComparison.Ordinal);
        // No temporary file may stay behind once the save is done.
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Contains(bed.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no_such_board", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewInstallGetsLevelReachedBackAfterSigningIn()
    {
        // A fresh name for each run keeps parallel or repeated runs out of each other's files. The
        // directory is passed to both beds, so the second finds what the first saved.
        string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new DesktopBed(dataDirectory: data))
            {
                SignIn(first);
                Prefs.SetInt("levelReached", 12);
                first.Services.ReportScore(12, "leaderboard_levels");
                first.StepSeconds(1);
            }
            // Deleting the preferences but keeping the services profile imitates a new install by
            // a known player. The first bed is disposed by then, so it can't write the file again.
            File.Delete(Path.Combine(data, PreferenceStore.FileName));

            // Declared inside the try block, so the bed is disposed before the finally block
            // deletes its directory.
            using var second = new DesktopBed(dataDirectory: data);
            Assert.Equal(0, Prefs.GetInt("levelReached", 0));
            // The reporter is in place before the sign-in, which it answers by fetching the
            // leaderboard score: the stored 12 goes back into levelReached and into the log.
            second.Add<ScoreReporter>();
            second.Step();
            SignIn(second);
            second.StepSeconds(1);
            Assert.Equal(12, Prefs.GetInt("levelReached", 0));
            Assert.Contains((LogLevel.Info, "12"), second.Log.Lines);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void ADamagedProfileIsSetAsideAndANewOneBegins()
    {
        string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            string file = Path.Combine(data, GameServicesStore.FileName);
            // JSON cut off in the middle, so it can't be parsed.
            File.WriteAllText(file, "{ \"leaderboards\": { \"x\": ");
            var store = GameServicesStore.Open(data);
            Assert.False(store.HasPlayer);
            Assert.False(File.Exists(file));
            // The damaged file is renamed and its text kept unchanged, so nothing the player had
            // is lost by starting again.
            var aside = Assert.Single(Directory.GetFiles(data, GameServicesStore.FileName + ".corrupt-*"));
            Assert.Equal("{ \"leaderboards\": { \"x\": ", File.ReadAllText(aside));

            store.EnsurePlayer("Sam");
            store.SubmitScore("x", 4);
            Assert.True(store.Save());
            // Opening the directory a second time shows that the new profile reached the disk and
            // didn't just live in memory.
            var again = GameServicesStore.Open(data);
            Assert.Equal("Sam", again.PlayerName);
            Assert.Equal(4, again.Score("x"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void TheAchievementsScreenListsTheTenMilestonesLockedOrUnlockedAndClosesWithTheBackKey()
    {
        using var bed = new DesktopBed();
        SignIn(bed);
        bed.Services.UnlockAchievement("ball_rolling");
        bed.Services.UnlockAchievement("balance_expert");
        bed.StepSeconds(1);
        // The notice uses the player's title "Ball rolling", not the key "ball_rolling" that
        // unlocked it.
        Assert.Contains(bed.Overlays.Notices, n => n.Text == "Achievement unlocked: Ball rolling");

        bed.Services.ShowAchievements();
        var screen = Assert.IsType<AchievementsScreen>(bed.Overlays.Top);
        Assert.Equal(Milestones, screen.Rows.Select(r => r.Name).ToArray());
        Assert.Equal([true, true, false, false, false, false, false, false, false, false], screen.Rows.Select(r => r.Unlocked).ToArray());
        var surface = new RecordingSurface();
        bed.Overlays.Draw(surface, 1280, 720);
        Assert.Contains("Achievements", surface.Texts);
        // The tags share out the ten rows: 2 unlocked, 6 locked and 2 out of reach.
        Assert.Equal(2, surface.Texts.Count(t => t == "Unlocked"));
        Assert.Equal(6, surface.Texts.Count(t => t == "Locked"));
        // Levels 45 and 50 lie past the last level: shown as out of reach, not as ordinary locked ones.
        Assert.Equal([false, false, false, false, false, false, false, false, true, true], screen.Rows.Select(r => r.BeyondLastLevel).ToArray());
        Assert.Equal(2, surface.Texts.Count(t => t == "Out of reach"));
        Assert.Contains("Level 45: beyond the last level", surface.Texts);
        // A player's titles and descriptions, never the game's internal names.
        Assert.Contains("Ball escape", surface.Texts);
        Assert.Contains("Reach level 25", surface.Texts);
        Assert.DoesNotContain(surface.Texts, t => Milestones.Any(m => t.Contains(m, StringComparison.Ordinal)));
        AssertTextsClearOfTags(surface);

        var probe = bed.Add<BackKeyProbe>();
        bed.Input.TapBack();
        bed.Step(2);
        Assert.True(screen.IsClosed);
        Assert.Empty(bed.Overlays.Screens);
        Assert.Equal(0, probe.BackPresses);
    }

    /// <summary>In every row, the title and the description end before the state tag on the same line starts.</summary>
    private static void AssertTextsClearOfTags(RecordingSurface surface)
    {
        string[] tags = ["Unlocked", "Locked", "Out of reach"];
        var tagsDrawn = surface.Drawn.Where(d => tags.Contains(d.Text)).ToList();
        // One tag for each of the ten milestones; fewer would mean that rows were left unchecked.
        Assert.Equal(10, tagsDrawn.Count);
        foreach (var tag in tagsDrawn)
        {
            // The row's texts are the ones drawn just before its tag's row ends: same column, within one row height.
            // The row's texts: on its lines, left of its tag and right of any tag of a column further left.
            float left = tagsDrawn.Where(t => t.X < tag.X && Math.Abs(t.Y - tag.Y) < 1).Select(t => t.X + t.Width).DefaultIfEmpty(float.MinValue).Max();
            // With a tag at x 900 and another on its line ending at x 400, the texts starting
            // between 400 and 900 belong to this row. Vertically a text may be up to 1.6 tag sizes
            // away, so a tag of size 20 accepts 32, enough to take in both title and description.
            var rowTexts = surface.Drawn.Where(d => !tags.Contains(d.Text) && d.X < tag.X && d.X > left && Math.Abs(d.Y - tag.Y) < tag.Size * 1.6f).ToList();
            // Assert.All passes on an empty list, so a row without texts has to fail here.
            Assert.NotEmpty(rowTexts);
            Assert.All(rowTexts, d => Assert.True(d.X + d.Width < tag.X, $"\"{d.Text}\" runs into \"{tag.Text}\""));
        }
    }

    /// <summary>
    /// Two wide and two tall surfaces. The size is handed to Draw, so the layout can be tried
    /// without a window.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(600, 800)]
    [InlineData(800, 1280)]
    public void AchievementTextsNeverRunIntoTheirTags(int width, int height)
    {
        using var bed = new DesktopBed();
        SignIn(bed);
        bed.Services.ShowAchievements();
        var surface = new RecordingSurface();
        bed.Overlays.Draw(surface, width, height);
        AssertTextsClearOfTags(surface);
    }

    [Fact]
    public void TheLeaderboardScreenShowsTheBestScoreAndClosesWithItsButton()
    {
        using var bed = new DesktopBed();
        SignIn(bed);
        bed.Services.ReportScore(7, "leaderboard_levels");
        bed.StepSeconds(1);
        bed.Services.ShowLeaderboards();
        // Asking again while the screen is open must not stack a second one; Assert.Single below
        // depends on it.
        bed.Services.ShowLeaderboards();
        var screen = Assert.IsType<LeaderboardScreen>(Assert.Single(bed.Overlays.Screens));
        Assert.Equal(7, Assert.Single(screen.Rows).Score);
        bed.Step();
        var surface = new RecordingSurface();
        bed.Overlays.Draw(surface, 1280, 720);
        Assert.Contains("Levels reached", surface.Texts);
        Assert.Contains("7", surface.Texts);

        bed.Click(screen.CloseButton.Rect);
        Assert.True(screen.IsClosed);
        Assert.False(bed.Overlays.BlocksInput);
    }
}
