using System.Numerics;
using HarborRoll.Game.Props;
using HarborRoll.Game.Tests.Props;

namespace HarborRoll.Game.Tests.Props;

/// <summary>
/// The level mechanisms allocate nothing while they run: a sliding saw, a gusting wind, a bumper, a
/// plank, and a plate that the ball presses and leaves (opening and shutting its gate, blinking), over
/// 4 s after 2 s of warm-up.
/// </summary>
public sealed class MechanismAllocationTests
{
    private const string Deck = """
        { "name": "Deck", "position": [0, -0.15, 10], "scale": [30, 0.3, 30], "parent": "/Level",
          "components": [ {"type": "BoxCollider"} ] }
        """;

    [Fact]
    public void RunningMechanismsAllocateNothingPerFrame()
    {
        using var world = new MechWorld(Deck, new Vector3(0f, 0.5f, 2f));
        world.Place("saw_slider", new Vector3(6f, 0f, 4f));
        world.Place("wind_zone", new Vector3(-8f, 0f, 12f), turn: 90f).GetComponent<WindZone>()!.GustPeriod = 1.5f;
        world.Place("bumper", new Vector3(5f, 0f, 12f));
        world.Place("fall_plank", new Vector3(-6f, 0f, 4f));
        var gate = world.Place("gate", new Vector3(0f, 0f, 8f));
        var plate = world.Place("switch_plate", new Vector3(0f, 0f, 2f)).GetComponent<PressurePlate>()!;
        plate.Gate = gate;
        plate.OpenTime = 1f;

        Cycle(world);
        // Two measured windows of two cycles each: what the mechanisms allocate every frame shows in
        // both; a one-off allocation on the test thread from outside them (seen now and then when the
        // whole suite runs) lands in one only, so the quieter window is the figure.
        long allocated = long.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Cycle(world);
            Cycle(world);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.False(MechWorld.BallLost);
        Assert.Equal(0, allocated);
    }

    /// <summary>Two seconds: the ball on the plate, then off it while the gate shuts.</summary>
    private static void Cycle(MechWorld world)
    {
        world.Ball.Transform.Position = new Vector3(0f, 0.5f, 2f);
        world.Step(40);
        world.Ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        world.Step(80);
    }
}
