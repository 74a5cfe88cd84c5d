using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Props;

public sealed class CutterTrackTests
{
    /// <summary>A long deck with the ball at its start and a sliding saw across it 5 units ahead.</summary>
    private const string Deck = """
        { "name": "Deck", "position": [0, -0.15, 10], "scale": [2.2, 0.3, 30], "parent": "/Level",
          "components": [ {"type": "BoxCollider"} ] }
        """;

    private static CutterTrack PlaceSaw(MechWorld world, float phase, float z = 5f)
    {
        var saw = world.Place("saw_slider", new Vector3(0f, 0f, z));
        var track = saw.GetComponent<CutterTrack>()!;
        track.Phase = phase;
        track.Pause = 0.4f;
        return track;
    }

    public static TheoryData<float, float, float> Times => new()
    {
        // phase, seconds, expected x of the blade (travel -1.5 .. 1.5 at 2 units/s, 0.4 s rests: 3.8 s cycle)
        { 0f, 0f, -1.5f },
        { 0f, 0.75f, 0f },
        { 0f, 1.5f, 1.5f },
        { 0f, 1.8f, 1.5f },
        { 0f, 2.65f, 0f },
        { 0f, 3.6f, -1.5f },
        { 0f, 3.8f + 0.75f, 0f },
        { 0.5f, 0f, 1.5f },
        { 0.5f, 1.65f, -1.5f },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void TheBladeShuttlesAlongItsTrackWithRestsAtTheEnds(float phase, float seconds, float x)
    {
        using var world = new MechWorld(Deck);
        var track = PlaceSaw(world, phase);
        var blade = track.Blade!.Transform;
        world.Step();
        world.Step((int)MathF.Round(seconds * 60f));
        Assert.Equal(x, blade.Position.X, 0.05f);
        Assert.Equal(5f, blade.Position.Z, 1e-4f);
        Assert.Equal(0.2f, blade.Position.Y, 1e-4f);
    }

    [Fact]
    public void TheRailCoversTheWholeTravelWhateverTheEnds()
    {
        using var world = new MechWorld(Deck);
        var track = PlaceSaw(world, 0f);
        track.From = new Vector3(0f, 0.2f, -2f);
        track.To = new Vector3(0f, 0.2f, 2f);
        world.Step();
        var rail = track.Rail!.Transform;
        Assert.Equal(4f + rail.LocalScale.X, rail.LocalScale.Z, 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1f), rail.Forward) < 1e-4f || Vector3.Distance(new Vector3(0f, 0f, -1f), rail.Forward) < 1e-4f);
        Assert.Equal(5f, rail.Position.Z, 1e-4f);
    }

    /// <summary>
    /// The ball is driven at 3 units/s through the saw's line (its centre there 1.67 s after the start);
    /// the 3.8 s cycle brings the blade to the middle then (phase 0.76) or keeps it at the far end (phase 0).
    /// </summary>
    [Theory]
    [InlineData(0.76f, true)]
    [InlineData(0f, false)]
    public void ABallRollingThroughIsBrokenOnlyWhenTheBladeIsThere(float phase, bool broken)
    {
        using var world = new MechWorld(Deck);
        PlaceSaw(world, phase);
        world.Step();
        for (int i = 0; i < 150 && !MechWorld.BallIsBroken && world.Ball.Transform.Position.Z < 7f; i++)
        {
            world.Body.Velocity = new Vector3(0f, world.Body.Velocity.Y, 3f);
            world.Step();
        }
        Assert.Equal(broken, MechWorld.BallIsBroken);
        Assert.Equal(broken, MechWorld.BallLost);
    }

    /// <summary>
    /// Whatever the frame rate (two steps a frame at 30 fps, none in some frames at 144), the blade
    /// moves on every physics step by its speed times the step, so what a step sees does not depend on
    /// how the steps fall into frames.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheBladeMovesOnEveryPhysicsStepAtAnyFrameRate(int fps)
    {
        using var world = new MechWorld(Deck, frameTime: 1f / fps);
        var track = PlaceSaw(world, 0f);
        var blade = track.Blade!.Transform;
        var recorder = track.Owner.AddComponent<StepRecorder>();
        recorder.Read = () => blade.Position.X;
        world.StepSeconds(1.2);
        var travelling = recorder.Values.Where(x => x > -1.49f && x < 1.49f).ToList();
        Assert.True(travelling.Count > 40, $"only {travelling.Count} steps seen with the blade on its way");
        for (int i = 1; i < travelling.Count; i++)
        {
            Assert.Equal(track.Speed / 60f, travelling[i] - travelling[i - 1], 1e-3f);
        }
    }
}
