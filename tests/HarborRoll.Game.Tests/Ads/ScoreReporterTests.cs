/*
 * Exercises the reporter that, on sign-in, loads the player's leaderboard score and raises the
 * stored levelReached to it. The shared helper installs scripted services and a live reporter; a
 * test sets the stored level and the score, raises the sign-in and steps the bed before reading
 * preferences and log. Both the sign-in and the score callback come from worker threads, so
 * results are read after those steps. The remaining tests cover the reporter's single instance,
 * its event subscription and posting a score.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Services;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Tests.Ads;

public sealed class ScoreReporterTests
{
    /// <summary>
    /// The scripted services become current before the reporter is added, so that it subscribes to
    /// their sign-in event. The caller disposes the bed.
    /// </summary>
    private static (AdsTestBed Bed, ScriptedGameServices Services, ScoreReporter Reporter) Bed()
    {
        var bed = new AdsTestBed();
        var services = new ScriptedGameServices();
        GameServices.Current = services;
        var reporter = bed.Add<ScoreReporter>();
        bed.Step();
        return (bed, services, reporter);
    }

    /// <summary>
    /// The higher value wins: a stored 3 with score 10 becomes 10 and logs "10", while 12 against
    /// 10 stays 12 silently. Equal values and a missing score change nothing, and a null stored
    /// level leaves the preference unset, read as 0.
    /// </summary>
    [Theory]
    [InlineData(null, 10L, 10, true)]
    [InlineData(12, 10L, 12, false)]
    [InlineData(3, 3L, 3, false)]
    [InlineData(3, 10L, 10, true)]
    [InlineData(5, null, 5, false)]
    public void ASignInRaisesLevelReachedToAHigherLeaderboardScore(int? stored, long? score, int expected, bool logged)
    {
        var (bed, services, _) = Bed();
        using (bed)
        {
            if (stored is { } s)
            {
                Prefs.SetInt("levelReached", s);
            }
            if (score is { } sc)
            {
                services.Scores["leaderboard_levels"] = sc;
            }
            int before = bed.Log.Lines.Count;

            services.RaiseSignIn();
            bed.Step(2);

            Assert.Equal(["leaderboard_levels"], services.ScoreLoads);
            Assert.Equal(expected, Prefs.GetInt("levelReached", 0));
            var infos = bed.Log.Lines.Skip(before).Where(l => l.Level >= LogLevel.Info).Select(l => l.Message).ToArray();
            Assert.Equal(logged ? [expected.ToString(System.Globalization.CultureInfo.InvariantCulture)] : Array.Empty<string>(), infos);
        }
    }

    /// <summary>
    /// A score is valid from 1 to GameLevels.Count. The first two are too large for an int, and a
    /// plain cast would turn them into the believable levels 10 and 42, so the range must be
    /// checked on the 64-bit value.
    /// </summary>
    [Theory]
    [InlineData(0x1_0000_000AL, 0)] // its low 32 bits read 10
    [InlineData(4_294_967_338L, 0)] // its low 32 bits read 42
    [InlineData(long.MaxValue, 0)]
    [InlineData(0L, 0)]
    [InlineData(-3L, 0)]
    [InlineData(1L, 1)] // the last level + 1
    public void ALeaderboardScoreThatIsNoLevelIsIgnoredWithAWarning(long score, int pastTheLastLevel)
    {
        var (bed, services, _) = Bed();
        using (bed)
        {
            // The stored 3 is below 10 and 42, so a truncated score would show up as a raised
            // level.
            Prefs.SetInt("levelReached", 3);
            // Attribute arguments must be constants, so the case just past the end is passed as 1
            // and added to the level count here.
            services.Scores["leaderboard_levels"] = pastTheLastLevel > 0 ? GameLevels.Count + score : score;
            int before = bed.Log.Lines.Count;

            services.RaiseSignIn();
            bed.Step(2);

            Assert.Equal(3, Prefs.GetInt("levelReached", 0));
            var lines = bed.Log.Lines.Skip(before).Where(l => l.Level >= LogLevel.Info).ToArray();
            var warning = Assert.Single(lines);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("leaderboard_levels", warning.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheLastLevelIsTheHighestScoreRestored()
    {
        var (bed, services, _) = Bed();
        using (bed)
        {
            // The upper bound is inclusive: one more than this is refused by the test above.
            services.Scores["leaderboard_levels"] = GameLevels.Count;
            services.RaiseSignIn();
            bed.Step(2);
            Assert.Equal(GameLevels.Count, Prefs.GetInt("levelReached", 0));
        }
    }

    [Fact]
    public void WithDisableSetASignInLoadsNothing()
    {
        var (bed, services, reporter) = Bed();
        using (bed)
        {
            reporter.disable = true;
            services.Scores["leaderboard_levels"] = 10;
            services.RaiseSignIn();
            bed.Step(2);
            Assert.Empty(services.ScoreLoads);
            Assert.Equal(0, Prefs.GetInt("levelReached", 0));
        }
    }

    [Fact]
    public void OneReporterLivesForTheRunAndALaterCopyRemovesItself()
    {
        var (bed, services, reporter) = Bed();
        using (bed)
        {
            Assert.Same(reporter, ScoreReporter.Instance);
            Assert.Same(bed.Game.Runtime.Scenes.Persistent, reporter.Owner.Scene);
            // Loading a scene leaves the reporter alive because it sits in the persistent scene.
            bed.Game.Runtime.Scenes.LoadNow(0);
            var copy = bed.Add<ScoreReporter>("copy");
            Assert.True(copy.IsDestroyed);
            Assert.Same(reporter, ScoreReporter.Instance);
            // One handler means the removed copy left no subscription behind; a second would load
            // the score twice per sign-in.
            Assert.Equal(1, services.SignInHandlers);

            // The subscription follows the active state: dropped on deactivation, and taken up
            // once, not twice, on return.
            reporter.Owner.SetActive(false);
            Assert.Equal(0, services.SignInHandlers);
            reporter.Owner.SetActive(true);
            Assert.Equal(1, services.SignInHandlers);
        }
    }

    [Fact]
    public void ReportScoreReportsTheScoreWidenedTo64Bits()
    {
        var (bed, services, reporter) = Bed();
        using (bed)
        {
            // A negative score shows that the sign is kept: -5 arrives as -5L, not as 4294967291.
            reporter.ReportScore(-5, "leaderboard_levels");
            Assert.Equal([(-5L, "leaderboard_levels")], services.Reports);
        }
    }
}
