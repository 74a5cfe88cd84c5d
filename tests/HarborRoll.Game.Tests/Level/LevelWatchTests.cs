/*
 * Forces a reload through LevelWatch and checks that the ball's position, OnePos and the camera
 * holder's turn carry over to the new scene.
 */
using System.Numerics;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Level;

public sealed class LevelWatchTests
{
    [Fact]
    public void AReloadKeepsTheBallAndTheCameraWhereTheyWere()
    {
        using var level = new LevelFixture();
        var watch = new LevelWatch(level.Harness.Runtime, LevelFixture.LevelOneScene, GameSetup.ContentDirectory);
        level.Step(5);
        var before = level.Manager;
        level.Body.Owner.Transform.Position = new Vector3(0, 0.5f, 10);
        before.OnePos = 2;
        level.Holder.EulerAngles = new Vector3(0, 90, 0);

        watch.Scene.ReloadNow();
        // The reload finishes over several frames, with a poll after each step.
        for (int i = 0; i < 3; i++)
        {
            level.Step();
            watch.Poll();
        }
        level.Step();

        // A different manager proves the scene was really rebuilt.
        Assert.NotSame(before, level.Manager);
        Assert.Equal(1, watch.Scene.Reloads);
        // Loose tolerance, since physics keeps running on the ball.
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 10), level.Body.Owner.Transform.Position) < 0.1f);
        Assert.Equal(2, level.Manager.OnePos);
        Assert.Equal(90f, level.Holder.EulerAngles.Y, 1);
        Assert.Null(watch.Fault);
    }
}
