/*
 * Checks which physics world owns a body as scenes are switched, objects are kept across loads, or
 * objects are deactivated. The tests hold on to the old world before SwitchScene, then check its
 * disposal and step on to show that simulation continues in the new one.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Tests.Physics;

public sealed class WorldLifetimeTests
{
    [Fact]
    public void UnloadingASceneDisposesItsWorldAndTheNextSceneSimulates()
    {
        using var s = new PhysicsTestScene();
        var oldBody = s.Ball(new Vector3(0f, 5f, 0f)).GetComponent<RigidBody>()!;
        s.Step(2);
        var oldWorld = s.World;
        Assert.Equal(1, oldWorld.BodyCount);

        s.SwitchScene(1);

        Assert.True(oldWorld.IsDisposed);
        Assert.Null(oldBody.Body);
        Assert.NotSame(oldWorld, s.World);
        var ball = s.Ball(new Vector3(0f, 5f, 0f));
        s.Step(30);
        Assert.True(ball.Transform.Position.Y < 4f, "falls in the new scene");
    }

    /// <summary>
    /// Keeping the ball moves it to the persistent scene, which has a physics world of its own, so
    /// its body must survive the disposal of the old scene's world.
    /// </summary>
    [Fact]
    public void BodyKeptAcrossLoadsMovesToTheKeptScenesWorld()
    {
        using var s = new PhysicsTestScene();
        var ball = s.Ball(new Vector3(0f, 50f, 0f));
        s.Step(2);
        SceneManager.KeepAcrossLoads(ball);
        var oldWorld = s.World;

        s.SwitchScene(1);
        // Read after the switch, so the fall measured below happens wholly in the new world.
        float y = ball.Transform.Position.Y;
        s.Step(30);

        Assert.True(oldWorld.IsDisposed);
        var kept = s.Host.Runtime.Scenes.Persistent;
        Assert.Same(kept.Physics, ball.GetComponent<RigidBody>()!.Body!.World);
        Assert.True(ball.Transform.Position.Y < y - 1f, "still falling");
    }

    [Fact]
    public void DeactivatedObjectLeavesTheWorldAndComesBackWhereItIs()
    {
        using var s = new PhysicsTestScene();
        s.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var gem = s.Box("Gem", new Vector3(0f, 5f, 0f), Vector3.One, trigger: true);
        Assert.Equal(2, s.World.BodyCount);

        gem.SetActive(false);
        Assert.Equal(1, s.World.BodyCount);

        var ball = s.Ball(new Vector3(0f, 8f, 0f));
        ball.SetActive(false);
        // Moved while it has no body in the world. Returning at the old pose would leave it high
        // above the floor at x = 0, which the final position checks would catch.
        ball.Transform.Position = new Vector3(3f, 0.5f, 0f);
        ball.SetActive(true);
        s.Step(20);
        Assert.Equal(3f, ball.Transform.Position.X, 3);
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
    }
}
