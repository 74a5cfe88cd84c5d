/*
 * Checks the level description lines that place mechanisms such as saws, bumpers, fans, planks,
 * switches and gates. Load writes a text to a temporary file and parses it, so placement tests can
 * inspect the resulting SceneDescription and fault tests can catch the SceneFileException. One
 * test instead runs a course in a MechWorld to see the mechanisms work together. Courses are laid
 * along z from the centre of the start pier, each piece beginning where the last one ended.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Level;

public sealed class LevelMechanismLinesTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class per test case, so each case has its
    /// own harness, released by Dispose.
    /// </summary>
    private readonly GameHarness harness = new();

    public void Dispose() => harness.Dispose();

    private const string Header = "level 9 \"Test Quay\" chapter=\"Tests\" par=21\n";

    /// <summary>A description written beside the game's own levels, so it finds the shared include and the templates.</summary>
    private static SceneDescription Load(string text)
    {
        // The unique name keeps tests running at the same time apart, and the finally block
        // removes the file even when parsing throws, as the fault cases intend.
        string path = Path.Combine(GameSetup.ContentDirectory, "levels", $"test-{Guid.NewGuid():N}.level");
        File.WriteAllText(path, text);
        try
        {
            return SceneFileLoader.LoadFile(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Compares by distance with a small tolerance, because positions are sums of float lengths and
    /// offsets.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    /// <summary>
    /// Throws when the path or the component is missing, but returns null when the component merely
    /// has no constant for that field, so a wrong path cannot pass for an unset value.
    /// </summary>
    private static object? Constant(SceneDescription desc, string path, Type component, string field)
    {
        var c = desc.FindByPath(path)?.Component(component) ?? throw new Xunit.Sdk.XunitException($"no {component.Name} on {path}");
        return c.TryGetConstant(field, out var value) ? value : null;
    }

    [Fact]
    public void MechanismLinesPlaceTheirPrefabsOnTheCourse()
    {
        // In z, the start pier ends at 2, the ice walk at 8, the plaza at 12, the narrow walk at
        // 17, the gap at 20, the planks at 23.7 and the last walk at 31.7. The positions expected
        // below follow from these edges.
        var desc = Load(Header + """
            start 4x4
            walk 6 surface=ice
              slider 3 speed=2.5 phase=0.5 name=Saw1
            plaza 4 surface=rubber
              bumper at=1.5,2
              bumper at=-1.8,2 rail length=3
            walk 5 w=2
              wind 2.5 from=left strength=2 gust=3 duty=0.4
            gap 3 kicker
            planks 3 delay=0.6
            walk 8
              switch 1 gate=Gate1 time=4
              gate 5 wait
            dock 5x3
            """);
        Vector3 At(string name) => desc.FindByPath("/Level/" + name)!.Position;

        // Ice: the walk's collider slides and it looks frosted; rubber: the plaza bounces.
        Assert.Equal(Surfaces.Ice.Friction, (float)Constant(desc, "/Level/Walk1", typeof(BoxCollider), "Friction")!, 3);
        Assert.Equal("ice_deck", ((HarborRoll.Engine.Rendering.Material)Constant(desc, "/Level/Walk1", typeof(HarborRoll.Engine.Rendering.MeshRenderer), "Material")!).Name);
        Assert.Equal(BumperShape.Pad, Constant(desc, "/Level/Plaza1", typeof(Bumper), "Shape"));
        Assert.Null(desc.FindByPath("/Level/StartPier")!.Component(typeof(Bumper)));

        // The saw slides across the walk 3 along it (z 2 to 8), its slot covering the walk.
        Near(new Vector3(0, 0, 5), At("Saw1"));
        Assert.Equal(new Vector3(1.5f, 0.2f, 0), Constant(desc, "/Level/Saw1", typeof(CutterTrack), "To"));
        Assert.Equal(2.5f, Constant(desc, "/Level/Saw1", typeof(CutterTrack), "Speed"));
        // Offsets count from the near edge of the piece above the line: the plaza starts at z 8,
        // so "at=1.5,2" gives x 1.5 and z 10.
        Near(new Vector3(1.5f, 0.3f, 10), At("Bumper1"));
        Near(new Vector3(0.3f, 0.35f, 3), desc.FindByPath("/Level/BumperRail1")!.Scale);

        // The fan stands left of the walk (z 12 to 17), facing right.
        Near(new Vector3(-1.6f, 0, 14.5f), At("Wind1"));
        Assert.Equal(90f, desc.FindByPath("/Level/Wind1")!.Rotation.Y, 3);
        Assert.Equal(3f, Constant(desc, "/Level/Wind1", typeof(WindZone), "GustPeriod"));

        // The kicker ends where the walk does; the gap (17 to 20) then three planks (20 to 23.7).
        Near(new Vector3(0, 0.2f, 16.2f), At("Kicker1"));
        Near(new Vector3(2, 0.4f, 1.6f), desc.FindByPath("/Level/Kicker1")!.Scale);
        // Plank centres are 1.25 apart: 20.6, 21.85 and 23.1. The last centre plus half a plank
        // (0.6) gives the 23.7 where the next walk begins.
        Near(new Vector3(0, -0.15f, 20.6f), At("FallPlank1"));
        Near(new Vector3(0, -0.15f, 23.1f), At("FallPlank3"));
        Assert.Equal(0.6f, Constant(desc, "/Level/FallPlank3", typeof(FallPlank), "Delay"));
        Near(new Vector3(0, -0.15f, 27.7f), At("Walk3"));

        // The switch names the gate; the route holds before the gate until its door is out of the way.
        Near(new Vector3(0, 0, 24.7f), At("Switch1"));
        Assert.Equal(4f, Constant(desc, "/Level/Switch1", typeof(PressurePlate), "OpenTime"));
        // The walk starts at 23.7, so "gate 5" stands at 28.7, and the route holds 1.5 short of
        // it, at 27.2.
        Near(new Vector3(0, 0, 28.7f), At("Gate1"));
        var plan = RoutePlan.From(desc)!;
        Assert.True(plan.IsTimingHazard("/Level/Saw1/Blade"));
        // Single also asserts that just one route point waits on a hazard; the saw is a timing
        // hazard without adding such a point.
        var hold = plan.Points.Single(p => p.Hazard != null);
        Assert.Equal("/Level/Gate1/Door", hold.Hazard!.Object);
        Assert.Equal(new Vector3(0, 0.5f, 27.2f), hold.At);
    }

    [Fact]
    public void ALevelWithEveryMechanismRunsInTheGame()
    {
        using var world = Props.MechWorld.FromLevel(Header + """
            start 4x4
            walk 6 surface=ice
              slider 3
            plaza 4 surface=rubber
              bumper at=1.5,2
            walk 5
              wind 2.5 from=right gust=2
            gap 2 kicker
            planks 2
            walk 6
              switch 1 gate=Gate1 time=0
              gate 4
            dock 5x3
            """);
        // A second of play with the plate untouched: the gate must still be shut, or its opening
        // later would prove nothing.
        world.Step(60);
        var plate = world.Get<PressurePlate>("/Level/Switch1");
        var gate = world.Get<SlidingGate>("/Level/Gate1");
        Assert.False(gate.IsOpen);
        // Placed half a unit above the plate; the 30 frames that follow give the plate time to
        // register the ball and the door time to move.
        world.Ball.Transform.Position = plate.Transform.Position + new Vector3(0, 0.5f, 0);
        world.Step(30);
        Assert.True(plate.Pressed);
        Assert.True(gate.Opened > 0.5f);
        Assert.True(world.Get<CutterTrack>("/Level/Saw1").Blade!.Transform.Position.X > -1.5f);
        Assert.Equal(1.25f, world.Find("/Level/FallPlank2").Transform.Position.Z - world.Find("/Level/FallPlank1").Transform.Position.Z, 0.01f);
        Assert.Equal(Surfaces.Ice.Friction, world.Get<BoxCollider>("/Level/Walk1").Friction);
    }

    [Theory]
    [InlineData("start 4x4\nplanks 2.5\ndock 5x3\n", 3, "planks: expected a whole number of planks from 1, found \"2.5\"")]
    [InlineData("start 4x4\nplanks 2 delay=-1\ndock 5x3\n", 3, "planks: delay: expected seconds of 0 or more")]
    [InlineData("start 4x4\nwind 2 from=above\ndock 5x3\n", 3, "wind: from: expected one of left, right, found \"above\"")]
    [InlineData("start 4x4\nswitch 2\ndock 5x3\n", 3, "switch: expected gate=NAME")]
    [InlineData("start 4x4\nswitch 2 gate=Gate7\ndock 5x3\n", 3, "Gate7")]
    [InlineData("start 4x4\nbumper at=1,1 length=3\ndock 5x3\n", 3, "bumper: length goes with rail")]
    [InlineData("start 4x4\nwalk 4\ngate 2 clear=3\ndock 5x3\n", 4, "gate: clear goes with wait")]
    [InlineData("start 4x4\ngap 2 kicker\ngap 2 kicker\ndock 5x3\n", 4, "gap: kicker: expected a deck before the gap")]
    [InlineData("start 4x4\nwalk 4\nslider 2 speed=0\ndock 5x3\n", 4, "slider: speed: expected a size above 0")]
    public void FaultsNameTheLineAndWhatWasExpected(string course, int line, string problem)
    {
        var e = Assert.Throws<SceneFileException>(() => Load(Header + course));
        Assert.Equal(line, e.LineNumber);
        // Only part of the message is matched, so a case can check as little as the unknown gate's
        // name.
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }
}
