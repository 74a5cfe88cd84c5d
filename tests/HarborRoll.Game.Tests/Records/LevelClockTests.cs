using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;
using HarborRoll.Game.Records;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Records;

/// <summary>
/// The level clock on level 1 in the headless host: still until the first push, held by the pause
/// pop-up, the same count at 30 and 144 frames per second, and a finish at the boat that reaches the
/// records and the complete pop-up.
/// </summary>
public sealed class LevelClockTests
{
    private static LevelClock Clock(LevelFixture level) => level.Harness.Get<LevelClock>();

    private static string HudText(LevelFixture level) => Clock(level).TimeText!.Text;

    [Fact]
    public void TheClockStartsOnTheFirstPushAndHoldsWhileThePausePopUpIsOpen()
    {
        using var level = new LevelFixture();
        level.Harness.StepSeconds(1.0);
        Assert.False(Clock(level).Started);
        Assert.Equal(0, Clock(level).Steps);
        Assert.Equal("0:00", HudText(level));

        level.Manager.forwardDown();
        level.Manager.forwardUp();
        level.Harness.StepSeconds(2.5);
        int running = Clock(level).Steps;
        Assert.InRange(running, 149, 150);
        Assert.Equal("0:02", HudText(level));

        level.Manager.forPause();
        level.Harness.StepSeconds(3.0);
        Assert.Equal(running, Clock(level).Steps);

        level.Manager.Continue();
        level.Harness.StepSeconds(1.0);
        Assert.Equal(running + 60, Clock(level).Steps);
        Assert.Equal("0:03", HudText(level));
    }

    /// <summary>Pushes at a frame's start, plays, pauses and plays on, all in game time.</summary>
    private static int StepsAt(int fps)
    {
        using var level = new LevelFixture(frameTime: 1f / fps);
        level.Harness.StepSeconds(0.5);
        level.Manager.forwardDown();
        level.Manager.forwardUp();
        level.Harness.StepSeconds(2.0);
        level.Manager.forPause();
        level.Harness.StepSeconds(1.0);
        level.Manager.Continue();
        level.Harness.StepSeconds(1.0);
        return Clock(level).Steps;
    }

    [Fact]
    public void TheClockCountsTheSameAtThirtyAndAHundredAndFortyFourFramesASecond()
    {
        int at60 = StepsAt(60);
        Assert.Equal(180, at60);
        Assert.Equal(at60, StepsAt(30));
        Assert.Equal(at60, StepsAt(144));
    }

    /// <summary>Level 1 with some records already kept; the ball pushed, then set on the boat after
    /// <paramref name="seconds"/> with <paramref name="gemsLeft"/> gems still in the level.</summary>
    private static (LevelFixture Level, string Dir) FinishLevelOne(string? recordsJson, double seconds, int gemsLeft)
    {
        string dir = Path.Combine(Path.GetTempPath(), "harborroll-tests", "clock-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (recordsJson != null)
        {
            File.WriteAllText(Path.Combine(dir, LevelRecords.FileName), recordsJson);
        }
        var level = new LevelFixture(dataDirectory: dir);
        level.Step();
        var gems = SceneManager.ActiveScene!.AllObjects().Where(o => o.CompareTag("gem")).ToList();
        foreach (var gem in gems.Skip(gemsLeft))
        {
            SceneManager.Destroy(gem);
        }
        level.Manager.forwardDown();
        level.Manager.forwardUp();
        level.Harness.StepSeconds(seconds);
        level.PinBall();
        BallManager.iscomplate = true;
        level.Harness.StepSeconds(2.2);
        Assert.True(level.Manager.completePopUp!.ActiveSelf);
        return (level, dir);
    }

    private static Color StarColor(GameManager gm, int n) =>
        gm.completePopUp!.FindChild("Panel")!.FindChild("Star" + n.ToString(CultureInfo.InvariantCulture))!.GetComponent<Image>()!.IconColor;

    public static TheoryData<string?, double, int, int, bool, string> Finishes => new()
    {
        // First finish within par (level 1's is 19 s) with every gem: three stars and a new best.
        { null, 8.0, 0, 3, true, "0:08.0" },
        // Slow, two gems missed: one star, and still a new best on a first finish.
        { null, 20.0, 2, 1, true, "0:20.0" },
        // Better records already kept: the run shows its own stars and no new best.
        { """{"levels": {"1": {"bestTime": 5.0, "mostGems": 99, "stars": 3}}}""", 20.0, 2, 1, false, "0:20.0" },
        // Faster than the kept time: a new best.
        { """{"levels": {"1": {"bestTime": 30.0, "mostGems": 99, "stars": 2}}}""", 20.0, 2, 1, true, "0:20.0" },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void TheBoatStopsTheClockAndTheCompletePopUpShowsTheRunsStarsTimeAndNewBest(
        string? kept, double seconds, int gemsLeft, int stars, bool newBest, string timeStart)
    {
        var (level, dir) = FinishLevelOne(kept, seconds, gemsLeft);
        try
        {
            var clock = Clock(level);
            Assert.True(clock.Stopped);
            var outcome = clock.Outcome!.Value;
            Assert.Equal(stars, outcome.Run.Stars);
            Assert.Equal(newBest, outcome.NewBest);
            Assert.Equal(clock.GemsInLevel - gemsLeft, outcome.Run.Gems);

            var gm = level.Manager;
            var record = gm.completePopUp!.GetComponent<CompleteRecord>()!;
            Assert.Equal(stars, record.StarsShown);
            for (int n = 1; n <= 3; n++)
            {
                Assert.Equal(n <= stars ? CompleteRecord.EarnedColor : CompleteRecord.MissedColor, StarColor(gm, n));
            }
            string time = record.TimeText!.Text;
            Assert.StartsWith(timeStart, time);
            Assert.Equal(newBest, record.NewBest!.ActiveSelf);

            // The time stopped with the boat, and the records kept what rose.
            int stoppedAt = clock.Steps;
            level.Harness.StepSeconds(1.0);
            Assert.Equal(stoppedAt, clock.Steps);
            var saved = LevelRecords.Open(dir).Get(1);
            Assert.Equal(outcome.After, saved);
            Assert.True(saved.Stars >= stars);
        }
        finally
        {
            level.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }
}
