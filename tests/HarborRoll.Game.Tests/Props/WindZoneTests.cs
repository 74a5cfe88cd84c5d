using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Home;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Props;

public sealed class WindZoneTests
{
    /// <summary>A wide deck; the fan stands at its left edge and blows to the right (+x) across it.</summary>
    private const string Deck = """
        { "name": "Deck", "position": [0, -0.15, 0], "scale": [30, 0.3, 30], "parent": "/Level",
          "components": [ {"type": "BoxCollider"} ] }
        """;

    private static WindZone PlaceWind(MechWorld world, float gustPeriod = 0f)
    {
        var wind = world.Place("wind_zone", new Vector3(-6f, 0f, 0f), turn: 90f);
        var zone = wind.GetComponent<WindZone>()!;
        zone.GustPeriod = gustPeriod;
        return zone;
    }

    /// <summary>
    /// The ball rests at x (the fan is at -6, the zone reaches to 0) and is left alone for a second,
    /// the level manager's damping acting: the push falls off with distance and stops at the zone's end.
    /// </summary>
    [Theory]
    [InlineData(-5.5f, 0.52f, 0.78f)]
    [InlineData(-3f, 0.28f, 0.43f)]
    [InlineData(-1f, 0.09f, 0.15f)]
    [InlineData(1f, 0f, 0f)]
    public void ThePushFallsOffWithDistanceFromTheFan(float x, float least, float most)
    {
        using var world = new MechWorld(Deck, new Vector3(x, 0.5f, 0f));
        world.Step(10);
        var start = world.Ball.Transform.Position;
        PlaceWind(world);
        world.StepSeconds(1);
        var moved = world.Ball.Transform.Position - start;
        Assert.InRange(moved.X, least, most);
        Assert.Equal(0f, moved.Z, 0.01f);
    }

    [Fact]
    public void GustsBlowForTheirShareOfThePeriodAndTheStreaksShowWhen()
    {
        using var world = new MechWorld(Deck, new Vector3(-5f, 0.5f, 0f));
        world.Step(10);
        var zone = PlaceWind(world, gustPeriod: 2f);
        var streaks = zone.Streaks!;
        world.Step();
        Assert.True(zone.Blowing);
        world.StepSeconds(0.5);
        Assert.Equal(1f, zone.Level);
        Assert.True(streaks.ActiveSelf);
        float pushed = world.Body.Velocity.X;
        Assert.True(pushed > 0.1f, $"velocity {pushed}");

        // The second half of the period is calm: no streaks, no push (the damping slows the ball).
        world.StepSeconds(0.6);
        Assert.False(zone.Blowing);
        Assert.False(streaks.ActiveSelf);
        float calm = world.Body.Velocity.X;
        world.StepSeconds(0.3);
        Assert.True(world.Body.Velocity.X < calm);
        Assert.Equal(0f, zone.Hum!.Volume);

        world.StepSeconds(0.7);
        Assert.True(zone.Blowing);
        Assert.True(streaks.ActiveSelf);
    }

    [Fact]
    public void TheWindIsHeardThroughTheFanClipNearTheFanOnly()
    {
        using var world = new MechWorld(Deck, new Vector3(-4f, 0.5f, 8f));
        world.Step(10);
        var zone = PlaceWind(world);
        world.Step(2);
        var hum = zone.Hum!;
        Assert.Same(SceneManager.FindComponent<SoundManager>()!.fanClip, hum.Clip);
        Assert.True(hum.Loop);
        Assert.Equal(0f, hum.Volume);

        // Two units from the fan: half volume.
        world.Ball.Transform.Position = new Vector3(-6f, 0.5f, 2f);
        world.Step();
        Assert.Equal(0.5f, hum.Volume, 0.02f);
    }

    [Fact]
    public void StreaksTravelWithTheWindAndStayInTheZone()
    {
        using var world = new MechWorld(Deck, new Vector3(4f, 0.5f, 8f));
        world.Step(10);
        var zone = PlaceWind(world);
        world.Step();
        var first = zone.Streaks!.GetChild(0).Transform;
        float before = first.LocalPosition.Z;
        world.Step(5);
        Assert.True(first.LocalPosition.Z > before || first.LocalPosition.Z < 1f);
        world.StepSeconds(3);
        foreach (var streak in zone.Streaks.Children)
        {
            var p = streak.Transform.LocalPosition;
            Assert.InRange(p.Z, 0f, zone.Reach);
            Assert.InRange(p.X, -zone.Width / 2f, zone.Width / 2f);
        }
    }

    /// <summary>The gust the route bot reads (<see cref="WindZone.Level"/>) is the one the ball feels
    /// on that step: it follows the step clock, not the frames.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void TheGustShownIsTheGustOfEachPhysicsStep(int fps)
    {
        using var world = new MechWorld(Deck, new Vector3(-5f, 0.5f, 0f), frameTime: 1f / fps);
        var zone = PlaceWind(world, gustPeriod: 2f);
        var recorder = zone.Owner.AddComponent<StepRecorder>();
        recorder.Read = () => zone.Level;
        world.StepSeconds(2.5);
        // Easing in and out, the gust changes by a step's share of the ease on every step.
        var easing = recorder.Values.Select((v, i) => (v, i)).Where(p => p.v > 0f && p.v < 1f).ToList();
        Assert.True(easing.Count >= 20, $"only {easing.Count} steps seen easing");
        float perStep = 1f / 60f / zone.EaseSeconds;
        for (int k = 1; k < easing.Count; k++)
        {
            if (easing[k].i == easing[k - 1].i + 1)
            {
                Assert.Equal(perStep, MathF.Abs(easing[k].v - easing[k - 1].v), 1e-3f);
            }
        }
    }
}
