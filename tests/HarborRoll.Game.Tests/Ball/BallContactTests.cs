/*
 * Checks what the ball does when it touches checkpoints, water, cutters, gems, the boat, the
 * tutorial trigger and platforms. Tests load a level, usually pin the ball, and pass contacts
 * straight to it through DeliverTrigger or DeliverContact instead of rolling it there. They then
 * step the game past the timed effects and look at the ball, the manager and the pop-ups. Lives,
 * the last checkpoint and gems are held in static state (GameManager.lifeInt, BallManager.lastPos,
 * Prefs), so tests that need a certain count set it after the first step.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Ball;

public sealed class BallContactTests
{
    /// <summary>
    /// The tag decides how the ball treats the object, so it is passed along with the name. The
    /// object goes into the active scene, which means a level must be loaded first.
    /// </summary>
    private static SceneObject Make(string name, string tag, Vector3 position)
    {
        var obj = SceneManager.ActiveScene!.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>
    /// Leaves out objects that are destroyed but might still be listed, so a count of 0 means the
    /// effect is gone.
    /// </summary>
    private static int CountObjects(string name) =>
        SceneManager.ActiveScene!.AllObjects().Count(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void CheckpointThenWaterRespawnsAtTheCheckpointAfter1Point7Seconds()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var ball = level.Ball;
        var checkpoint = level.Harness.Find("Checkpoint");
        ball.DeliverTrigger(checkpoint);
        Assert.Equal(checkpoint.Transform.Position, BallManager.lastPos);

        // Moved away from the checkpoint, so that finding the ball there later proves that the
        // respawn moved it.
        level.Body.Owner.Transform.Position = new Vector3(3, -1, 8);
        ball.DeliverTrigger(SceneManager.FindWithTag("water")!);
        Assert.False(level.Manager.canFollow);
        Assert.Equal(4, GameManager.lifeInt);
        // Lives fall from 5 to 4, and the icon at index 4, the fifth, goes out: the index equals
        // the new count.
        Assert.False(level.Manager.lifes[4].ActiveSelf);
        Assert.Equal(1, CountObjects("WaterImpact"));

        // The two steps stand on either side of the 1.7 s delay: at 1.6 s the ball still lies
        // where it fell, at 1.75 s it is back.
        level.Harness.StepSeconds(1.6);
        Assert.False(level.Manager.canFollow);
        Assert.Equal(new Vector3(3, -1, 8), level.Body.Owner.Transform.Position);
        level.Harness.StepSeconds(0.15);
        Assert.True(level.Manager.canFollow);
        Assert.Equal(0f, level.Manager.translateSpeed);
        Assert.True(Vector3.Distance(checkpoint.Transform.Position, level.Body.Owner.Transform.Position) < 0.05f);
        Assert.Equal(RigidBodyConstraints.None, level.Body.Constraints);
        level.Harness.StepSeconds(1.0);
        Assert.Equal(0, CountObjects("WaterImpact"));
    }

    /// <summary>
    /// The rows pair the view number with its angle, a quarter turn for each: view 1 is 0 degrees
    /// and view 3 is (3 - 1) * 90 = 180.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1)]      // back at the start: the start's view
    [InlineData(true, 180f, 3)]     // level 1's checkpoint sits on the second right-hand corner
    public void ARespawnFacesTheCourseFromWhereTheBallComesBack(bool throughCheckpoint, float yaw, int quarter)
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        // Three quarter turns from the start give 270 degrees, a view that neither row expects, so
        // the respawn has to turn the camera in both cases. The 2 seconds let the turn finish
        // before the angle is read.
        gm.CamChange();
        gm.CamChange();
        gm.CamChange();
        level.Harness.StepSeconds(2.0);
        Assert.Equal(270f, level.Holder.EulerAngles.Y, 2);
        if (throughCheckpoint)
        {
            level.Ball.DeliverTrigger(level.Harness.Find("Checkpoint"));
        }

        // Forward is held down while the ball falls, to show that the respawn lets go of it.
        gm.forwardDown();
        level.Body.Owner.Transform.Position = new Vector3(3, -1, 8);
        level.Ball.DeliverTrigger(SceneManager.FindWithTag("water")!);
        level.Harness.StepSeconds(1.75);
        Assert.True(gm.canFollow);
        Assert.False(gm.isForward);     // held for the old view: let go, it takes a fresh press
        Assert.Equal(quarter, gm.OnePos);
        Assert.Equal(yaw, level.Holder.EulerAngles.Y, 2);
        // A second later the view is unchanged, so no turn was left running that would carry it
        // past the new angle.
        level.Harness.StepSeconds(1.0);
        Assert.Equal(quarter, gm.OnePos);
        Assert.Equal(yaw, level.Holder.EulerAngles.Y, 2);
    }

    [Fact]
    public void ARespawnPutsAWaitingTutorialHandBackOnItsCorner()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var tutorial = SceneManager.FindComponent<handmanager>()!;
        // Touching the trigger shows the hand and switches the trigger itself off. A respawn has
        // to undo both, or the hand could not be shown again on the next try.
        level.Ball.DeliverTrigger(tutorial.CollHand!);
        Assert.True(tutorial.hand!.ActiveSelf);
        Assert.False(tutorial.CollHand!.ActiveSelf);

        level.Body.Owner.Transform.Position = new Vector3(3, -1, 8);
        level.Ball.DeliverTrigger(SceneManager.FindWithTag("water")!);
        level.Harness.StepSeconds(1.75);

        Assert.False(tutorial.hand.ActiveSelf);
        Assert.True(tutorial.CollHand.ActiveSelf);
        level.Ball.DeliverTrigger(tutorial.CollHand);
        Assert.True(tutorial.hand.ActiveSelf);
    }

    [Fact]
    public void WaterWithOneLifeLeftSchedulesNoRespawn()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        GameManager.lifeInt = 1;
        level.Body.Owner.Transform.Position = new Vector3(3, -1, 8);
        level.Ball.DeliverTrigger(SceneManager.FindWithTag("water")!);
        Assert.Equal(0, GameManager.lifeInt);
        Assert.False(level.Manager.lifes[0].ActiveSelf);
        // 2 seconds is beyond the 1.7 s delay, so a respawn would have happened by now. The ball
        // stays where it fell and, unlike after a cutter, remains visible.
        level.Harness.StepSeconds(2.0);
        Assert.False(level.Manager.canFollow);
        Assert.Equal(new Vector3(3, -1, 8), level.Body.Owner.Transform.Position);
        Assert.True(level.Body.Owner.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void CutterBreaksTheBallIntoPiecesOfItsSkin()
    {
        // The skin is chosen before the level loads. The saved number counts from 0 and the
        // material names from 1, so 3 gives "skin04".
        using var level = new LevelFixture(beforeLoad: h => h.Runtime.Prefs.SetInt("materialInt", 3));
        level.PinBall();
        level.Step();
        var renderer = level.Body.Owner.GetComponent<MeshRenderer>()!;
        var collider = level.Body.Owner.GetComponent<SphereCollider>()!;
        var cutter = Make("Blade", "cutter", new Vector3(0, 0.5f, 1));

        level.Ball.DeliverContact(ContactPhase.Began, cutter);

        Assert.False(renderer.Enabled);
        Assert.False(collider.Enabled);
        Assert.False(level.Manager.canFollow);
        Assert.Equal(4, GameManager.lifeInt);
        var pieces = SceneManager.ActiveScene!.AllObjects().Single(o => o.Name == "spherePart");
        Assert.NotEmpty(pieces.Children);
        Assert.All(pieces.Children, p => Assert.Equal("skin04", p.GetComponent<MeshRenderer>()!.Material!.Name));

        // The ball is still hidden at 1.4 s and back by 1.6 s, a shorter wait than after water.
        // The pieces have to be gone by then as well.
        level.Harness.StepSeconds(1.4);
        Assert.False(renderer.Enabled);
        level.Harness.StepSeconds(0.2);
        Assert.True(renderer.Enabled);
        Assert.True(collider.Enabled);
        Assert.True(level.Manager.canFollow);
        Assert.Equal(0, CountObjects("spherePart"));
    }

    [Fact]
    public void CutterOnTheLastLifeKeepsTheBallHiddenUntilAContinue()
    {
        using var level = new LevelFixture();
        var renderer = CutOnTheLastLife(level);
        level.Harness.StepSeconds(2.1);
        Assert.False(renderer.Enabled);
        Assert.True(level.Manager.askingPopUp!.ActiveSelf);

        // goAhead does not bring the ball back itself: the renderer is still off right after the
        // call and comes on during the next step.
        level.Manager.goAhead();
        Assert.False(renderer.Enabled);
        level.Step();
        Assert.True(renderer.Enabled);
        Assert.True(level.Manager.canFollow);
        Assert.True(Vector3.Distance(BallManager.lastPos, level.Body.Owner.Transform.Position) < 0.05f);
    }

    /// <summary>A cutter takes the ball on its last life, with gems enough for a continue; the ball's
    /// renderer, and the ball moved away from where it was cut.</summary>
    private static MeshRenderer CutOnTheLastLife(LevelFixture level)
    {
        level.PinBall();
        level.Step();
        // The gems pay for the continue; the single life makes this cut the last one.
        Prefs.SetInt("gem", 20);
        GameManager.lifeInt = 1;
        var renderer = level.Body.Owner.GetComponent<MeshRenderer>()!;
        level.Ball.DeliverContact(ContactPhase.Began, Make("Blade", "cutter", new Vector3(0, 0.5f, 1)));
        // Moved after the cut, so that a ball found at its checkpoint was put there by the
        // respawn.
        level.Body.Owner.Transform.Position = new Vector3(0, -3, 2);
        return renderer;
    }

    /// <summary>The continue brings the ball back on the first physics step after it, whatever the frame
    /// rate: frames without a step (above 60 Hz) leave it hidden, and the step that shows it finds it at
    /// its checkpoint, at rest.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheContinueRespawnsOnTheNextPhysicsStep(int fps)
    {
        using var level = new LevelFixture(frameTime: 1f / fps);
        var renderer = CutOnTheLastLife(level);
        // A downward speed is given on purpose: without it, the check for a ball at rest at the
        // end would prove nothing.
        level.Body.Velocity = new Vector3(0, -4, 0);
        level.Harness.StepSeconds(2.1);
        Assert.True(level.Manager.askingPopUp!.ActiveSelf);

        var physics = level.Harness.Runtime.GetSystem<PhysicsSystem>()!;
        // Continue right after a frame that stepped: at 144 Hz the next frame then has no step of its own.
        long before = physics.StepCount;
        // Runs frames until the step count goes up. At 144 Hz a frame is worth 60 / 144 = 0.42 of
        // a step, so less than 0.42 is left over after a step, and one more frame brings that to
        // 0.83 at most.
        while (physics.StepCount == before)
        {
            level.Step();
        }
        long stepsAtContinue = physics.StepCount;
        // Stays null until the ball is first seen, so later steps in the same frame, as at 30 Hz,
        // do not overwrite the record.
        long? shownInStep = null;
        Vector3 shownAt = default;
        physics.StepHooksDone += () =>
        {
            if (shownInStep == null && renderer.Enabled)
            {
                // During the hooks StepCount still holds the number of steps before this one. The
                // first step after the continue therefore reads the same value as stepsAtContinue.
                shownInStep = physics.StepCount;
                shownAt = level.Body.Owner.Transform.Position;
            }
        };
        level.Manager.goAhead();
        int frames = 0;
        while (!renderer.Enabled)
        {
            level.Step();
            frames++;
            // At 144 Hz the next step comes after two or three frames, depending on the time left
            // over, so 3 is enough. The limit also keeps the loop from running on if the ball does
            // not come back.
            Assert.True(frames <= 3, $"still hidden after {frames} frames");
        }

        // Shown in the per-step hooks of the first step after the continue, at the checkpoint: that very
        // step takes the ball over there.
        Assert.Equal(stepsAtContinue, shownInStep);
        Assert.Equal(BallManager.lastPos, shownAt);
        if (fps > 60)
        {
            // At 60 Hz and below a single frame already holds a step, so the other branch expects
            // exactly one.
            Assert.True(frames >= 2, "the frame right after the continue had no step, yet the ball came back");
        }
        else
        {
            Assert.Equal(1, frames);
        }
        Assert.True(level.Manager.canFollow);
        // The last life was used up, so the count of 2 comes from the continue.
        Assert.Equal(2, GameManager.lifeInt);
        Assert.True(Vector3.Distance(BallManager.lastPos, level.Body.Owner.Transform.Position) < 0.01f);
        Assert.True(level.Body.Velocity.Length() < 0.01f, $"came back moving at {level.Body.Velocity}");
    }

    [Fact]
    public void TwoGemsInOneStepAddTwoAndVanish()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        Prefs.SetInt("gem", 5);
        var gem1 = level.Harness.Find("Gem1");
        var gem2 = level.Harness.Find("Gem2");
        level.Ball.DeliverTrigger(gem1);
        level.Ball.DeliverTrigger(gem2);
        // Water is touched in the same step as the gems; both gems must still count, 5 + 2 = 7.
        level.Ball.DeliverTrigger(SceneManager.FindWithTag("water")!);
        Assert.Equal(7, Prefs.GetInt("gem", 0));
        Assert.True(gem1.IsDestroyed);
        Assert.True(gem2.IsDestroyed);
        Assert.Equal(2, CountObjects("coinparticals"));
        // The saved count changes at once, while the text on screen follows with the next step.
        level.Step();
        Assert.Equal("7", level.Manager.GemText!.Text);
        level.Harness.StepSeconds(3.05);
        Assert.Equal(0, CountObjects("coinparticals"));
    }

    [Fact]
    public void TheBoatTwiceCompletesOnce()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var boat = SceneManager.FindWithTag("boat")!;
        level.Ball.DeliverContact(ContactPhase.Began, boat);
        level.Step();
        // The second touch must change nothing: one score is sent and the unlocked level stays at
        // 2. The pop-up is checked 2.1 s later because it opens after a delay.
        level.Ball.DeliverContact(ContactPhase.Began, boat);
        level.Step();
        Assert.True(BallManager.iscomplate);
        Assert.Equal(2, level.Manager.gg);
        Assert.True(level.Manager.temp);
        Assert.Equal(RigidBodyConstraints.FreezeAll, level.Body.Constraints);
        level.Harness.StepSeconds(2.1);
        Assert.True(level.Manager.completePopUp!.ActiveSelf);
        Assert.Single(level.Harness.Services.Scores);
        Assert.Equal(2, Prefs.GetInt("levelReached", 0));
    }

    [Fact]
    public void TheHandTriggerShowsTheHandOnceAndTheBoatHidesIt()
    {
        using var level = new LevelFixture();
        level.Step();
        var tutorial = SceneManager.FindComponent<handmanager>()!;
        Assert.False(tutorial.hand!.ActiveSelf);
        var trigger = tutorial.CollHand!;
        level.Ball.DeliverTrigger(trigger);
        Assert.True(tutorial.hand.ActiveSelf);
        Assert.False(trigger.ActiveSelf);
        // Reaching the boat hides the hand even though no respawn took place.
        level.Ball.DeliverContact(ContactPhase.Began, SceneManager.FindWithTag("boat")!);
        Assert.False(tutorial.hand.ActiveSelf);
    }

    [Fact]
    public void PlatformsCarryTheBallAndLetItGoUnderTheLevel()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var ballObject = level.Body.Owner;
        var start = ballObject.Transform.Position;
        var mover = Make("Raft", "wood_mover", new Vector3(2, -0.5f, 3));
        var plain = Make("Plank", "Untagged", new Vector3(0, -0.5f, 0));

        // Touching an untagged object leaves the ball without a parent; the "wood_mover" tag is
        // what makes it a passenger.
        level.Ball.DeliverContact(ContactPhase.Continues, plain);
        Assert.Null(ballObject.Parent);
        level.Ball.DeliverContact(ContactPhase.Continues, mover);
        Assert.Same(mover, ballObject.Parent);
        // Taking a parent must not shift the ball in the world. Once it is a child, moving the
        // raft by 1 along x moves the ball by the same amount.
        Assert.True(Vector3.Distance(start, ballObject.Transform.Position) < 1e-4f);
        mover.Transform.Position += new Vector3(1, 0, 0);
        Assert.True(Vector3.Distance(start + new Vector3(1, 0, 0), ballObject.Transform.Position) < 1e-4f);

        // On leaving, the ball goes under the "Level" object and not back to having no parent. It
        // keeps the place to which the raft carried it and counts as in the air.
        level.Ball.DeliverContact(ContactPhase.Ended, mover);
        Assert.Same(SceneManager.FindWithTag("Level"), ballObject.Parent);
        Assert.True(Vector3.Distance(start + new Vector3(1, 0, 0), ballObject.Transform.Position) < 1e-4f);
        Assert.True(level.Ball.InAir);
        level.Ball.DeliverContact(ContactPhase.Ended, plain);
        Assert.Same(SceneManager.FindWithTag("Level"), ballObject.Parent);
    }
}
