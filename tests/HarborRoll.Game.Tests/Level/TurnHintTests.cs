using HarborRoll.Engine;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Level;

/// <summary>Level 1's "turn the view here" hand goes once the view looks along the way out of its corner.</summary>
public sealed class TurnHintTests
{
    private static (SceneObject Hand, SceneObject Trigger) Tutorial(LevelFixture level)
    {
        var tutorial = SceneManager.FindComponent<handmanager>()!;
        return (tutorial.hand!, tutorial.CollHand!);
    }

    [Fact]
    public void TheFirstCornerAsksForTheQuarterTurnRight()
    {
        using var level = new LevelFixture();
        var hint = level.Harness.Get<TurnHint>();
        Assert.Equal(90f, hint.Yaw);
        Assert.Same(Tutorial(level).Hand, hint.Hint);
    }

    /// <summary>Turned before the corner: the hand the trigger shows is gone before the frame is drawn.
    /// Not turned: it stays until the camera button.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void TheHandStaysOnlyWhileTheViewHasNotTurned(int presses, bool staysUp)
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var (hand, trigger) = Tutorial(level);
        for (int i = 0; i < presses; i++)
        {
            level.Manager.CamChange();
        }
        level.Harness.StepSeconds(1.5);

        level.Ball.DeliverTrigger(trigger);
        Assert.True(hand.ActiveSelf);
        level.Step();
        Assert.Equal(staysUp, hand.ActiveSelf);
        level.Harness.StepSeconds(4);
        Assert.Equal(staysUp, hand.ActiveSelf);
    }

    [Fact]
    public void AHandShownDuringTheTurnGoesWhenTheTurnIsDone()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var (hand, trigger) = Tutorial(level);
        level.Manager.CamChange();
        level.Harness.StepSeconds(0.2);
        level.Ball.DeliverTrigger(trigger);

        int frames = 0;
        while (level.Holder.EulerAngles.Y < 90f)
        {
            Assert.True(hand.ActiveSelf, $"gone at yaw {level.Holder.EulerAngles.Y}");
            level.Step();
            Assert.True(++frames < 60, "the turn never ended");
        }
        Assert.False(hand.ActiveSelf);
    }
}
