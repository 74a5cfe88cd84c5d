/*
 * Rolls a ball along a floor made of touching boxes or of one triangle mesh, and checks that the
 * joints neither lift it nor slow it much. The ball first settles, then gets a matching speed and
 * spin, and each physics step is checked for height while the largest vertical speed is kept for
 * the end.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Physics;

public sealed class BallRollingTests
{
    public enum Surface
    {
        AdjacentBoxes,
        TriangleFloor,
    }

    [Theory]
    [InlineData(Surface.AdjacentBoxes, 3f)]
    [InlineData(Surface.AdjacentBoxes, 10f)]
    [InlineData(Surface.AdjacentBoxes, 25f)]
    [InlineData(Surface.TriangleFloor, 3f)]
    [InlineData(Surface.TriangleFloor, 10f)]
    [InlineData(Surface.TriangleFloor, 25f)]
    public void BallRollsOverSeamsWithoutHopping(Surface surface, float speed)
    {
        using var s = new PhysicsTestScene();
        const int length = 60;
        if (surface == Surface.AdjacentBoxes)
        {
            // Tile i spans x from i to i + 1 with its top at y = 0, so the seams lie at whole
            // numbers.
            for (int i = 0; i < length; i++)
            {
                s.Box("Tile" + i, new Vector3(i + 0.5f, -0.5f, 0f), new Vector3(1f, 1f, 4f));
            }
        }
        else
        {
            // the collider takes the renderer's mesh
            var floor = s.Empty("Floor", Vector3.Zero);
            floor.AddComponent<MeshRenderer>().Mesh = PhysicsTestScene.FloorMesh(length, 4);
            floor.AddComponent<MeshCollider>();
        }
        var ball = s.Ball(new Vector3(1f, 0.5f, 0.25f));
        var body = ball.GetComponent<RigidBody>()!;
        s.Step(30);
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);

        body.Velocity = new Vector3(speed, 0f, 0f);
        // Rolling without slipping needs a spin of speed over radius, about -Z for travel towards
        // +X: 10 m/s gives -20 rad/s. Without it, friction would change the speed that is checked
        // at the end.
        body.AngularVelocity = new Vector3(0f, 0f, -speed / 0.5f);
        float worst = 0f;
        int seams = 0;
        float lastX = ball.Transform.Position.X;
        while (ball.Transform.Position.X < length - 2f)
        {
            s.Step();
            float x = ball.Transform.Position.X;
            // Counts the whole numbers passed: a step from 4.9 to 5.3 adds one.
            seams += (int)MathF.Floor(x) - (int)MathF.Floor(lastX);
            lastX = x;
            worst = MathF.Max(worst, MathF.Abs(body.Velocity.Y));
            Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        }

        Assert.True(seams >= 20, $"crossed {seams} seams");
        Assert.True(worst < 0.05f, $"vertical speed reached {worst} m/s at {speed} m/s");
        Assert.True(body.Velocity.X > speed * 0.9f, $"kept rolling ({body.Velocity.X})");
    }
}
