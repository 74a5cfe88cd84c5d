/*
 * Tests a pressure plate and a sliding gate as a linked pair in a MechWorld. Build places both on
 * a straight deck and points the plate at the gate; the ball then works the plate, and the tests
 * read the result from the gate's door and lamp. The ball is moved by setting its position, so
 * steps must follow before the plate can notice that it came or left. The waits are worked out
 * from the door's travel time and the plate's open time, so changing either means checking them
 * again.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Props;

public sealed class SwitchGateTests
{
    /// <summary>
    /// The top lies at y = 0 (-0.15 + 0.3 / 2), so a ball of radius 0.5 rests at y = 0.5. The deck
    /// runs from z = -5 to 25, which keeps every spot the ball is set on above it.
    /// </summary>
    private const string Deck = """
        { "name": "Deck", "position": [0, -0.15, 10], "scale": [2.2, 0.3, 30], "parent": "/Level",
          "components": [ {"type": "BoxCollider"} ] }
        """;

    /// <summary>A plate at z = 2 that opens a gate at z = 6.</summary>
    private static (PressurePlate Plate, SlidingGate Gate) Build(MechWorld world, float openTime)
    {
        var gate = world.Place("gate", new Vector3(0f, 0f, 6f), name: "Gate1").GetComponent<SlidingGate>()!;
        var plate = world.Place("switch_plate", new Vector3(0f, 0f, 2f)).GetComponent<PressurePlate>()!;
        plate.Gate = gate.Owner;
        // Zero makes the gate follow the ball's presence; a positive value keeps it open that many
        // seconds after the ball has gone.
        plate.OpenTime = openTime;
        return (plate, gate);
    }

    private static Material PadMaterial(PressurePlate plate) => plate.Pad!.GetComponent<MeshRenderer>()!.Material!;

    private static Material LampMaterial(SlidingGate gate) => gate.Lamp!.GetComponent<MeshRenderer>()!.Material!;

    [Fact]
    public void APlateHeldByTheBallOpensTheGateUntilTheBallLeaves()
    {
        using var world = new MechWorld(Deck, new Vector3(0f, 0.5f, 2f));
        var (plate, gate) = Build(world, openTime: 0f);
        world.Step(2);
        Assert.True(plate.Pressed);
        Assert.Equal("switch_on", PadMaterial(plate).Name);

        // The door slides its 2.4 units aside at 3 units/s.
        world.StepSeconds(0.85);
        // The slide takes 2.4 / 3 = 0.8 s, so the 0.85 s wait leaves a small margin.
        Assert.Equal(1f, gate.Opened);
        Assert.Equal(2.4f, gate.Door!.Transform.Position.X, 1e-3f);
        Assert.Equal("switch_on", LampMaterial(gate).Name);

        world.Ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        world.Step(2);
        Assert.False(plate.IsOn);
        Assert.Equal("switch_off", PadMaterial(plate).Name);
        world.StepSeconds(0.85);
        Assert.Equal(0f, gate.Opened);
        Assert.Equal(0f, gate.Door!.Transform.Position.X, 1e-3f);
        Assert.Equal("switch_off", LampMaterial(gate).Name);
    }

    [Fact]
    public void ATimedPlateKeepsTheGateOpenForItsTimeAndBlinksInItsLastSecond()
    {
        using var world = new MechWorld(Deck, new Vector3(0f, 0.5f, 2f));
        var (plate, gate) = Build(world, openTime: 3f);
        world.Step(2);
        world.Ball.Transform.Position = new Vector3(0f, 0.5f, -2f);
        world.Step(2);
        Assert.False(plate.Pressed);
        // Pressed tells whether the ball is on the plate, IsOn whether the plate still holds the
        // gate open; here they part.
        Assert.True(plate.IsOn);

        world.StepSeconds(1.5);
        Assert.Equal(1f, gate.Opened);
        // About 1.5 of the 3 seconds have gone, so the last second has not begun. The 0.6 s step
        // below brings the time to about 2.1 s, inside it.
        Assert.False(plate.Closing);

        // The last second blinks: both colours show on the pad and the lamp.
        var padSeen = new HashSet<string>();
        var lampSeen = new HashSet<string>();
        world.StepSeconds(0.6);
        // Some 0.9 s remain, about 52 steps. The limit of 70 ends the loop if the plate never goes
        // off, and the IsOn check after it then fails.
        for (int i = 0; i < 70 && plate.IsOn; i++)
        {
            Assert.True(plate.Closing);
            Assert.True(gate.Closing);
            padSeen.Add(PadMaterial(plate).Name);
            lampSeen.Add(LampMaterial(gate).Name);
            world.Step();
        }
        Assert.False(plate.IsOn);
        Assert.Equal(2, padSeen.Count);
        Assert.Equal(2, lampSeen.Count);
        world.StepSeconds(0.85);
        Assert.Equal(0f, gate.Opened);
    }

    [Fact]
    public void AShutGateStopsTheBallAndAnOpenOneLetsItThrough()
    {
        using var world = new MechWorld(Deck, new Vector3(0f, 0.5f, 4f));
        var (plate, gate) = Build(world, openTime: 3f);
        world.Step(5);
        for (int i = 0; i < 90; i++)
        {
            // Set anew on each step, because damping and the door would slow the ball; the
            // vertical speed is left to the physics. Unhindered, 90 steps cover 4.5 units, from z
            // = 4 to 8.5, well past the gate at 6.
            world.Body.Velocity = new Vector3(0f, world.Body.Velocity.Y, 3f);
            world.Step();
        }
        Assert.InRange(world.Ball.Transform.Position.Z, 5f, 5.5f);

        world.Ball.Transform.Position = new Vector3(0f, 0.5f, 2f);
        world.Step(2);
        world.Ball.Transform.Position = new Vector3(0f, 0.5f, 4f);
        // Opening (0.9 s) and the second push (1.5 s) fit into the 3 s open time, so the gate
        // cannot shut on the ball.
        world.StepSeconds(0.9);
        Assert.Equal(1f, gate.Opened);
        for (int i = 0; i < 90; i++)
        {
            world.Body.Velocity = new Vector3(0f, world.Body.Velocity.Y, 3f);
            world.Step();
        }
        Assert.True(world.Ball.Transform.Position.Z > 7f);
        Assert.False(MechWorld.BallLost);
    }

    /// <summary>The door (solid, it pushes the ball) slides on every physics step by the same amount,
    /// however the steps fall into frames.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheDoorSlidesOnEveryPhysicsStepAtAnyFrameRate(int fps)
    {
        using var world = new MechWorld(Deck, new Vector3(0f, 0.5f, 2f), frameTime: 1f / fps);
        var (_, gate) = Build(world, openTime: 0f);
        // Added after the gate's own component, so each reading is taken once the gate has moved
        // on that step.
        var recorder = gate.Owner.AddComponent<StepRecorder>();
        recorder.Read = () => gate.Opened;
        world.StepSeconds(1.0);
        // The resting values 0 and 1 are dropped: they repeat, and the step that reaches an end
        // may be shorter than the rest.
        var opening = recorder.Values.Where(o => o > 0f && o < 1f).ToList();
        // A full slide is about 48 steps. Without this check an almost empty list would let the
        // loop below pass with nothing compared.
        Assert.True(opening.Count > 30, $"only {opening.Count} steps seen with the door on its way");
        // Opened is a share of the way, so the speed is divided by the length of the slide: 3 / 60
        // / 2.4, about 0.0208 a step. A door moved once per frame would show steps of 0 and double
        // that at 30 frames per second.
        float perStep = gate.Speed / 60f / gate.OpenOffset.Length();
        for (int i = 1; i < opening.Count; i++)
        {
            Assert.Equal(perStep, opening[i] - opening[i - 1], 1e-4f);
        }
    }
}
