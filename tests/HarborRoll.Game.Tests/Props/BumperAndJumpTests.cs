using System.Globalization;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Props;

public sealed class BumperAndJumpTests
{
    private const string WideDeck = """
        { "name": "Deck", "position": [0, -0.15, 0], "scale": [20, 0.3, 20], "parent": "/Level",
          "components": [ {"type": "BoxCollider"} ] }
        """;

    [Fact]
    public void APostThrowsTheBallStraightBackHarderThanItCame()
    {
        using var world = new MechWorld(WideDeck, new Vector3(0f, 0.5f, -2f));
        var post = world.Place("bumper", Vector3.Zero);
        var bumper = post.GetComponent<Bumper>()!;
        world.Step(10);
        world.Body.Velocity = new Vector3(0f, 0f, 4f);
        float incoming = 0f;
        int frames = world.FramesUntil(() =>
        {
            if (bumper.Hits == 0)
            {
                incoming = world.Body.Velocity.Z;
            }
            return bumper.Hits > 0;
        }, 120);
        Assert.True(frames >= 0, "the ball never reached the bumper");
        var v = world.Body.Velocity;
        // Back out with the bounce (0.8 of the speed it came in with) plus the kick (4).
        Assert.InRange(incoming, 1.2f, 3f);
        Assert.Equal(-(0.8f * incoming + 4f), v.Z, 0.3f);
        Assert.Equal(0f, v.X, 0.2f);
        Assert.Equal(1, bumper.Hits);

        // The cap swells on the hit and settles back.
        var cap = bumper.Cap!.Transform;
        world.Step(5);
        Assert.True(cap.LocalScale.X > 1.06f);
        world.Step(20);
        Assert.Equal(1.05f, cap.LocalScale.X, 0.001f);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void ARailThrowsTheBallBackToTheSideItCameFrom(float side)
    {
        using var world = new MechWorld(WideDeck, new Vector3(side * 2f, 0.5f, 0f));
        var rail = world.Place("bumper_rail", Vector3.Zero);
        world.Step(10);
        world.Body.Velocity = new Vector3(-side * 5f, 0f, 1f);
        Assert.True(world.FramesUntil(() => rail.GetComponent<Bumper>()!.Hits > 0, 120) >= 0);
        // Out across the rail, faster than the kick alone (2.5), still moving along it.
        Assert.True(world.Body.Velocity.X * side > 3.5f, $"velocity {world.Body.Velocity}");
        Assert.True(world.Body.Velocity.Z > 0.2f, $"velocity {world.Body.Velocity}");
    }

    /// <summary>
    /// Forward held from a standing start, a run-up before the kicker (0.4 high, 1.6 long) at the end
    /// of a walk, open water, then the far walk: the run-ups and gaps documented for level makers.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f, true)]
    [InlineData(2f, 5.5f, false)]
    [InlineData(3f, 6.5f, true)]
    [InlineData(3f, 7f, false)]
    [InlineData(5f, 9.5f, true)]
    [InlineData(5f, 10f, false)]
    public void AKickerClearsTheGapItsRunUpAllows(float runUp, float gap, bool clears)
    {
        string decks = string.Create(CultureInfo.InvariantCulture, $$"""
            { "name": "RunUp", "position": [0, -0.15, -15], "scale": [2.2, 0.3, 30], "parent": "/Level",
              "components": [ {"type": "BoxCollider"} ] },
            { "name": "Far", "position": [0, -0.15, {{gap + 15f}}], "scale": [2.2, 0.3, 30], "parent": "/Level",
              "components": [ {"type": "BoxCollider"} ] }
            """);
        using var world = new MechWorld(decks, new Vector3(0f, 0.5f, -1.6f - runUp));
        world.Place("kicker", new Vector3(0f, 0f, -1.6f));
        world.Step(10);
        world.Manager.forwardDown();
        world.FramesUntil(() => MechWorld.BallLost || world.Ball.Transform.Position.Z > gap + 2f, 400);
        Assert.Equal(clears, !MechWorld.BallLost);
    }
}
