/*
 * Drives the code paths that change the gem balance and reads the result back from Prefs under the
 * key "gem". Each test builds its scene first, then stores a starting balance, then triggers a
 * pickup, a video reward or a continue. Prefs and the static GameManager.lifeInt are shared state,
 * so a test sets the values it depends on itself.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Tests.Ads;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.State;

/// <summary>Every way of earning gems holds the balance at the largest 32-bit value instead of
/// wrapping around, and nothing writes a balance below 0.</summary>
public sealed class GemBalanceTests
{
    /// <summary>
    /// Seven below int.MaxValue, so eight gems of one each go one past the top.
    /// </summary>
    private const int NearTop = 2_147_483_640;

    /// <summary>
    /// The row with -3 shows the order of work: the first gem gives -2, which is raised to 0, and
    /// the other seven bring it to 7. Clamping before the addition would give 8.
    /// </summary>
    [Theory]
    [InlineData(NearTop, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(5, 13)]
    [InlineData(-3, 7)]
    public void EightPickedUpGemsSaturateAndNeverLeaveANegativeBalance(int stored, int expected)
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        Prefs.SetInt("gem", stored);
        // ToArray fixes the eight gems before the first trigger, so changes to the scene during
        // the loop cannot disturb the enumeration.
        var gems = SceneManager.ActiveScene!.AllObjects().Where(o => o.CompareTag("gem")).Take(8).ToArray();
        Assert.Equal(8, gems.Length);
        foreach (var gem in gems)
        {
            level.Ball.DeliverTrigger(gem);
            Assert.InRange(Prefs.GetInt("gem", 0), 0, int.MaxValue);
        }
        Assert.Equal(expected, Prefs.GetInt("gem", 0));
        level.Step();
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), level.Manager.GemText!.Text);
    }

    public enum Reward
    {
        LevelVideo,
        HomeVideo,
        Placement,
    }

    [Theory]
    [InlineData(Reward.LevelVideo, NearTop)]
    [InlineData(Reward.LevelVideo, int.MaxValue)]
    [InlineData(Reward.HomeVideo, NearTop)]
    [InlineData(Reward.HomeVideo, int.MaxValue)]
    [InlineData(Reward.Placement, NearTop)]
    [InlineData(Reward.Placement, int.MaxValue)]
    public void VideoRewardsSaturateAtTheLargestBalance(Reward reward, int stored)
    {
        using var bed = new AdsTestBed(scene: reward == Reward.LevelVideo ? LevelFixture.LevelOneScene : 0, bare: reward == Reward.Placement);
        bed.Step(2);
        Prefs.SetInt("gem", stored);
        switch (reward)
        {
            case Reward.LevelVideo:
                bed.Game.Get<GameManager>().aftervideo();
                break;
            case Reward.HomeVideo:
                bed.Game.Get<HomeManager>().AfterVideoHome();
                break;
            case Reward.Placement:
                var ads = bed.Add<demoads>();
                bed.Step();
                bed.Placements.Ready.Add("rewardedVideo");
                ads.ShowAd();
                // Single both asserts that one placement was shown and returns its callback, which
                // is then called as if the video had been watched to the end.
                Assert.Single(bed.Placements.Shown)(PlacementShowResult.Finished);
                break;
        }
        bed.Game.StepSeconds(2);
        Assert.Equal(int.MaxValue, Prefs.GetInt("gem", 0));
    }

    [Fact]
    public void AContinueBoundStraightToAButtonNeverLeavesANegativeBalance()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        Prefs.SetInt("gem", 5);
        GameManager.lifeInt = 0;
        level.Manager.startGameAgain();
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("gem", -1));
        Assert.Equal(2, GameManager.lifeInt);
    }
}
