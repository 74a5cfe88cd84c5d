/*
 * Drives level 1's GameManager and checks pausing, pop-ups, the control scheme, lives, gem labels
 * and the ads counter. Tests either call the manager directly or feed the harness input and step a
 * frame so that it is handled. A pause is observed through the pop-up's active state, the ball's
 * constraints and the "pause_int" preference. The control scheme and the lives are static fields,
 * so tests that depend on them write them in beforeLoad, ahead of the scene load.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Level;

public sealed class LevelManagerTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the test tables name pop-ups by string and this
    /// maps them to the scene's objects. An unknown name throws, which exposes a typo in a table.
    /// </summary>
    private static SceneObject PopUp(GameManager gm, string name) => name switch
    {
        "pause" => gm.pausePopUp!,
        "complete" => gm.completePopUp!,
        "fail" => gm.failPopUp!,
        "asking" => gm.askingPopUp!,
        "notEnough" => gm.notEnoughCoinPopup!,
        "getCoin" => gm.getCoinPopup!,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Columns: pop-ups opened beforehand, whether the key should pause, whether it should resume,
    /// and the key (Escape unless given). Two false values mean the press must change nothing: with
    /// "pause" and "fail" open, both stay open and the count stays put.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, false)]            // nothing open: pauses
    [InlineData(new[] { "pause" }, false, true)]        // pause alone: resumes
    [InlineData(new[] { "fail" }, false, false)]
    [InlineData(new[] { "complete" }, false, false)]
    [InlineData(new[] { "asking" }, false, false)]
    [InlineData(new[] { "notEnough" }, false, false)]
    [InlineData(new[] { "getCoin" }, false, false)]
    [InlineData(new[] { "pause", "fail" }, false, false)]
    [InlineData(new[] { "pause", "getCoin" }, false, false)]
    [InlineData(new string[0], true, false, Key.P)]     // the pause key follows the same table
    [InlineData(new[] { "pause" }, false, true, Key.P)]
    [InlineData(new[] { "complete" }, false, false, Key.P)]
    [InlineData(new[] { "pause", "fail" }, false, false, Key.P)]
    public void BackKeyFollowsThePopUpTable(string[] open, bool pauses, bool resumes, Key key = Key.Escape)
    {
        using var level = new LevelFixture();
        level.Step();
        var gm = level.Manager;
        foreach (var name in open)
        {
            // Opened directly, not through forPause, so the ball is not frozen and no pause is
            // counted. The constraint check at the end relies on this.
            PopUp(gm, name).SetActive(true);
        }
        int pausesBefore = Prefs.GetInt("pause_int", 0);

        if (key == Key.P)
        {
            level.Harness.Input.PressKey(Key.P);
        }
        else
        {
            // The back key is simulated by its release, the pause key by its press.
            level.Harness.Input.ReleaseBack();
        }
        level.Step();

        Assert.Equal(pausesBefore + (pauses ? 1 : 0), Prefs.GetInt("pause_int", 0));
        // A pause pop-up that was open stays open unless the key resumes; one that was closed
        // opens only if the key pauses.
        bool pauseOpenAfter = open.Contains("pause") ? !resumes : pauses;
        Assert.Equal(pauseOpenAfter, gm.pausePopUp!.ActiveSelf);
        foreach (var name in open.Where(n => n != "pause"))
        {
            Assert.True(PopUp(gm, name).ActiveSelf);
        }
        // Only a pause made by the key freezes the ball. Where the pop-up was merely switched on,
        // the constraints are None even if it remains open.
        Assert.Equal(pauses ? RigidBodyConstraints.FreezeAll : RigidBodyConstraints.None, level.Body.Constraints);
    }

    [Fact]
    public void PauseKeepsTheBallsVelocityAndCountsEveryPause()
    {
        using var level = new LevelFixture();
        level.Step();
        // Must come before the velocity is set, since it zeroes it. With gravity off, the value
        // read back later can be compared exactly.
        level.PinBall();
        var gm = level.Manager;
        var rolling = new Vector3(2.5f, 0f, 4f);
        level.Body.Velocity = rolling;

        gm.forPause();
        Assert.True(gm.pausePopUp!.ActiveSelf);
        Assert.Equal(rolling, gm.velocityValue);
        Assert.Equal(RigidBodyConstraints.FreezeAll, level.Body.Constraints);
        // Half a second of frozen frames, so the velocity has to come back from the stored
        // velocityValue.
        level.Step(30);
        gm.Continue();

        Assert.False(gm.pausePopUp.ActiveSelf);
        Assert.Equal(RigidBodyConstraints.None, level.Body.Constraints);
        // Compared before any further frame, while physics has had no chance to alter the restored
        // velocity.
        Assert.Equal(rolling, level.Body.Velocity);
        gm.forPause();
        Assert.Equal(2, Prefs.GetInt("pause_int", 0));
    }

    [Fact]
    public void LosingTheFocusPausesOnceAndNothingResumesByItself()
    {
        using var level = new LevelFixture();
        level.Step();
        var gm = level.Manager;
        var input = level.Harness.Input;

        input.Focused = false;
        level.Step();
        Assert.True(gm.pausePopUp!.ActiveSelf);
        Assert.Equal(RigidBodyConstraints.FreezeAll, level.Body.Constraints);
        level.Step(30);
        input.Focused = true;
        level.Step(60);
        // A second loss of focus while already paused: the count below must still be 1.
        input.Focused = false;
        level.Step();

        Assert.True(gm.pausePopUp.ActiveSelf);
        Assert.Equal(RigidBodyConstraints.FreezeAll, level.Body.Constraints);
        Assert.Equal(1, Prefs.GetInt("pause_int", 0));
        input.Focused = true;
        // Regaining focus alone leaves the game paused; it takes the key to resume.
        input.PressKey(Key.P);
        level.Step();
        Assert.False(gm.pausePopUp.ActiveSelf);
        Assert.Equal(RigidBodyConstraints.None, level.Body.Constraints);
    }

    [Fact]
    public void PauseDuringAPopUpDoesNothing()
    {
        using var level = new LevelFixture();
        level.Step();
        var gm = level.Manager;
        gm.failPopUp!.SetActive(true);

        gm.forPause();

        Assert.False(gm.pausePopUp!.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("pause_int", 0));
        Assert.Equal(RigidBodyConstraints.None, level.Body.Constraints);
    }

    /// <summary>
    /// Columns: button, joystick and tilt flags, then whether the button and joystick panels show.
    /// Buttons win over joystick and joystick over tilt, no flag at all falls back to buttons, and
    /// tilt alone shows neither panel.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, false)]
    [InlineData(true, false, false, true, false)]
    [InlineData(false, true, false, false, true)]
    [InlineData(false, false, true, false, false)]
    [InlineData(true, true, true, true, false)]
    [InlineData(false, true, true, false, true)]
    public void ControlsShowThePanelOfTheChosenScheme(bool button, bool joystick, bool tilt, bool buttonsShown, bool joystickShown)
    {
        using var level = new LevelFixture(beforeLoad: _ =>
        {
            // All three flags are written in every case because they are static and would
            // otherwise carry over from an earlier one.
            HomeManager.forButton = button;
            HomeManager.forJoystick = joystick;
            HomeManager.forAcceleration = tilt;
        });
        var controls = level.Harness.Find("Controls");
        // The panels are found by position under Controls: child 0 holds the buttons, child 1 the
        // joystick. Reordering them in the scene breaks this test.
        Assert.Equal(buttonsShown, controls.GetChild(0).ActiveSelf);
        Assert.Equal(joystickShown, controls.GetChild(1).ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, false, "Hold the arrows (or arrow keys) to roll to the boat")]
    [InlineData(true, false, false, "Hold the arrows (or arrow keys) to roll to the boat")]
    [InlineData(false, true, false, "Drag the joystick (or arrow keys) to roll to the boat")]
    [InlineData(false, false, true, "Tilt with the arrow keys to roll to the boat")]
    public void TheRollHintFitsTheSchemeAndGoesOnceTheBallRolls(bool button, bool joystick, bool tilt, string wording)
    {
        using var level = new LevelFixture(beforeLoad: _ =>
        {
            HomeManager.forButton = button;
            HomeManager.forJoystick = joystick;
            HomeManager.forAcceleration = tilt;
        });
        // Keeps the ball from drifting, so the distance from its start is exactly what the test
        // sets.
        level.PinBall();
        level.Step();
        var hint = level.Harness.Get<ControlHint>();
        Assert.Equal(wording, hint.Text!.Text);

        var ball = level.Body.Owner.Transform;
        var start = ball.Position;
        // The hint survives 5 units of travel and is gone at 6.5, so its limit lies between the
        // two.
        ball.Position = start + new Vector3(0, 0, 5f);
        level.Step(2);
        Assert.True(hint.Owner.ActiveSelf);
        ball.Position = start + new Vector3(0, 0, 6.5f);
        level.Step(2);
        Assert.False(hint.Owner.ActiveSelf);
    }

    [Fact]
    public void EveryLevelStartsWithFiveLives()
    {
        using var level = new LevelFixture(beforeLoad: _ => GameManager.lifeInt = 1);
        Assert.Equal(5, GameManager.lifeInt);
        GameManager.lifeInt = 2;
        // Reloads the level with 2 lives left; the step afterwards lets the new scene take over
        // before it is checked.
        SceneManager.LoadScene(LevelFixture.LevelOneScene);
        level.Step();
        Assert.Equal(5, GameManager.lifeInt);
        Assert.All(level.Manager.lifes, icon => Assert.True(icon.ActiveSelf));
    }

    [Fact]
    public void GemLabelsShowTheStoredBalanceEveryFrame()
    {
        using var level = new LevelFixture();
        level.Step();
        Prefs.SetInt("gem", 37);
        level.Step();
        var gm = level.Manager;
        Assert.All(new[] { gm.GemText, gm.gem1, gm.gem2, gm.gem3 }, l => Assert.Equal("37", l!.Text));
    }

    [Fact]
    public void BannerCounterRestartsAfterEveryPopUp()
    {
        using var level = new LevelFixture();
        level.Step(3);
        var gm = level.Manager;
        // The counter rises by one per frame, is held at 0 while the pop-up is open, and counts
        // from 1 again on the first frame after Continue.
        Assert.Equal(3, gm.ads);
        gm.forPause();
        level.Step(2);
        Assert.Equal(0, gm.ads);
        gm.Continue();
        level.Step();
        Assert.Equal(1, gm.ads);
    }
}
