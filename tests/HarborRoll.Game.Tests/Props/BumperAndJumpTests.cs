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

    /// <summary>
    /// A slow ball leaves a post at the kick (4); a fast one comes straight back no faster than it came
    /// and keeps most of its speed.
    /// </summary>
    [Theory]
    [InlineData(4f, 1.2f, 3f)]
    [InlineData(12f, 7f, 12f)]
    public void APostThrowsTheBallStraightBackAtLeastAtItsKick(float rolled, float slowest, float fastest)
    {
        using var world = new MechWorld(WideDeck, new Vector3(0f, 0.5f, -2f));
        var post = world.Place("bumper", Vector3.Zero);
        var bumper = post.GetComponent<Bumper>()!;
        world.Step(10);
        world.Body.Velocity = new Vector3(0f, 0f, rolled);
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
        Assert.InRange(incoming, slowest, fastest);
        // The speed it was rolled at is the fastest it ever came in: it never goes back out faster.
        Assert.InRange(-v.Z, Math.Max(bumper.Kick, 0.8f * incoming) - 0.3f, Math.Max(bumper.Kick, rolled) + 0.3f);
        Assert.Equal(0f, v.X, Math.Max(0.2f, 0.03f * rolled));
        Assert.Equal(1, bumper.Hits);

        // The cap swells on the hit and settles back.
        var cap = bumper.Cap!.Transform;
        world.Step(5);
        Assert.True(cap.LocalScale.X > 1.06f);
        world.Step(20);
        Assert.Equal(1.05f, cap.LocalScale.X, 0.001f);
    }

    /// <summary>
    /// An icy walk 1.5 wide between two rubber rails as the levels lay them (the prefab's own bounce and kick). A ball rolled slowly
    /// across it ping-pongs from rail to rail: the speed it leaves each rail with must not climb from
    /// bounce to bounce, and it must never hop over a rail into the water.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f / 60f)]
    [InlineData(3f, 1f / 30f)]
    [InlineData(3f, 1f / 144f)]
    [InlineData(6f, 1f / 60f)]
    public void ABallBetweenTwoRailsNeverSpeedsUp(float speed, float frameTime)
    {
        using var world = MechWorld.FromLevel("""
            level 9 "Railed Walk" chapter="Tests" par=30
            start 4x4
            walk 12 w=1.5 surface=ice
              put bumper_rail at=-0.9,6 scale=0.3,0.35,12 name=LeftRail
              put bumper_rail at=0.9,6 scale=0.3,0.35,12 name=RightRail
            dock 4x4
            """, frameTime);
        var left = world.Find("LeftRail").GetComponent<Bumper>()!;
        var right = world.Find("RightRail").GetComponent<Bumper>()!;
        var middle = (left.Transform.Position + right.Transform.Position) / 2f;
        var across = Vector3.Normalize(right.Transform.Position - left.Transform.Position);
        var along = Vector3.Cross(across, Vector3.UnitY);
        world.Ball.Transform.Position = new Vector3(middle.X, 0.5f, middle.Z) - along * 3f;
        world.StepSeconds(0.2);
        world.Body.Velocity = across * speed + along * 0.3f;

        var outSpeeds = new List<float>();
        int hits = 0;
        float highest = 0f;
        for (int frame = 0; frame < (int)(8f / frameTime) && !MechWorld.BallLost; frame++)
        {
            world.Step();
            highest = Math.Max(highest, world.Ball.Transform.Position.Y);
            if (left.Hits + right.Hits != hits)
            {
                hits = left.Hits + right.Hits;
                outSpeeds.Add(MathF.Abs(Vector3.Dot(world.Body.Velocity, across)));
            }
        }

        Assert.False(MechWorld.BallLost, $"the ball left the walk after {hits} bounces: {string.Join(", ", outSpeeds)}");
        Assert.InRange(MathF.Abs(Vector3.Dot(world.Ball.Transform.Position - middle, across)), 0f, 0.75f);
        Assert.True(highest < 0.9f, $"the ball hopped to {highest}");
        Assert.True(outSpeeds.Count >= 4, $"only {outSpeeds.Count} bounces");
        float first = outSpeeds[0];
        Assert.All(outSpeeds, s => Assert.True(s <= first + 0.3f, $"speeds off the rails climbed: {string.Join(", ", outSpeeds)}"));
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
        // Out across the rail at least at its kick (2.5; the deck has slowed the ball to about 2 by
        // then), never faster than it was rolled, still moving along it.
        Assert.InRange(world.Body.Velocity.X * side, 2.4f, 5f);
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
