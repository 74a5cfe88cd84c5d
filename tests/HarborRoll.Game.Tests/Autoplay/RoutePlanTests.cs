/*
 * Checks how RoutePlan.From reads the "route" data of a scene: the fields, their defaults and the
 * errors for faulty input. Read parses a piece of JSON, stores it in the Extras of a bare
 * SceneDescription and hands that to RoutePlan.From, so no level has to be loaded. The parser is
 * given the file name too, and the error messages are expected to begin with that name and a line
 * number.
 */
using System.Numerics;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Autoplay;

public sealed class RoutePlanTests
{
    private static RoutePlan Read(string route)
    {
        // The same file name goes to the scene and to the parser, so a fault message starts with
        // "lvX.scene:" whichever of the two supplies it.
        var scene = new SceneDescription { File = "lvX.scene" };
        scene.Extras["route"] = JsonLiteParser.Parse(route, "lvX.scene");
        return RoutePlan.From(scene)!;
    }

    [Fact]
    public void AnOldRouteReadsAsItDid()
    {
        // This route uses just the plain fields. "camera": true stands for a turn to the right, a
        // point without "speed" gets null and not the cruise speed, and a route without hazards
        // gives an empty list.
        var plan = Read("""{ "comment": "c", "timeLimit": 75, "cruise": 3.5, "points": [ {"at": [0, 0.5, 9.5], "speed": 3.5, "camera": true}, {"at": [1, 0.5, 20], "wait": 2} ] }""");
        Assert.Equal(75, plan.TimeLimit);
        Assert.Equal(3.5f, plan.Cruise);
        Assert.Equal(new Vector3(0, 0.5f, 9.5f), plan.Points[0].At);
        Assert.Equal(CameraTurn.Right, plan.Points[0].Turn);
        Assert.Equal(3.5f, plan.Points[0].Speed);
        Assert.Equal(2f, plan.Points[1].Wait);
        Assert.Null(plan.Points[1].Speed);
        Assert.False(plan.Points[1].Camera);
        Assert.Empty(plan.TimingHazards);
    }

    [Fact]
    public void EveryNewFieldIsRead()
    {
        var plan = Read("""
            { "timingHazards": ["/Level/SawA"], "notes": ["two rafts"],
              "points": [
                { "at": [0, 0.5, 3], "waitFor": { "object": "/Level/Raft1", "near": [0, 0, 5], "within": 0.2, "moving": [1, 0, 0] } },
                { "at": [0, 0.65, 0], "ride": "/Level/Raft1", "waitFor": { "object": "/Level/Raft1", "near": [4, 0, 5] } },
                { "at": [4, 0.5, 9], "camera": "left", "hazard": { "object": "/Level/SawB", "clear": 1.5, "at": [4, 0.5, 11] } },
                { "at": [4, 1.5, 14], "camera": "right", "jump": true, "hazard": { "object": "/Level/SawA" } }
              ] }
            """);
        var board = plan.Points[0].WaitFor!;
        Assert.Equal(new MoverWait("/Level/Raft1", new Vector3(0, 0, 5), 0.2f, Vector3.UnitX), board);
        Assert.Equal("/Level/Raft1", plan.Points[1].Ride);
        // The second point leaves out "within" and "moving": the first falls back to
        // DefaultWithin, the second stays null, meaning that no direction is asked for.
        Assert.Equal(RoutePlan.DefaultWithin, plan.Points[1].WaitFor!.Within);
        Assert.Null(plan.Points[1].WaitFor!.Moving);
        Assert.Equal(CameraTurn.Left, plan.Points[2].Turn);
        Assert.Equal(new HazardWindow("/Level/SawB", 1.5f, new Vector3(4, 0.5f, 11)), plan.Points[2].Hazard);
        // A hazard with nothing but "object" gets DefaultClear and a null position.
        Assert.Equal(new HazardWindow("/Level/SawA", RoutePlan.DefaultClear, null), plan.Points[3].Hazard);
        Assert.True(plan.Points[3].Jump);
        Assert.Equal(CameraTurn.Right, plan.Points[3].Turn);
        // The list joins the route's own "timingHazards" with the hazards named at the points,
        // without repeats: SawA is listed and also used by point 4 but appears once, and SawB
        // comes in through point 3.
        Assert.Equal(new[] { "/Level/SawA", "/Level/SawB" }, plan.TimingHazards);
        Assert.True(plan.IsTimingHazard("/Level/SawB"));
        Assert.False(plan.IsTimingHazard("/Level/SawC"));
        Assert.Equal(new[] { "two rafts" }, plan.Notes);
    }

    [Theory]
    [InlineData("""{ "points": [] }""", "lvX.scene:1:", "non-empty \"points\"")]
    [InlineData("""{ "points": [ {"wait": 1} ] }""", "lvX.scene:1:", "route point 1 needs \"at\"")]
    [InlineData("{ \"points\": [ {\"at\": [0, 0, 0]},\n {\"at\": [0, 0], \"speed\": 2} ] }", "lvX.scene:2:", "route point 2: \"at\" must be [x, y, z]")]
    [InlineData("{ \"points\": [\n {\"at\": [0, 0, 0], \"waitfor\": {}} ] }", "lvX.scene:2:", "unknown field \"waitfor\"")]
    [InlineData("""{ "points": [ {"at": [0, 0, 0], "camera": "up"} ] }""", "lvX.scene:1:", "\"camera\" must be true, \"right\" or \"left\"")]
    [InlineData("""{ "points": [ {"at": [0, 0, 0], "waitFor": {"object": "/Level/R"}} ] }""", "lvX.scene:1:", "needs \"near\"")]
    [InlineData("""{ "points": [ {"at": [0, 0, 0], "hazard": {"clear": 2}} ] }""", "lvX.scene:1:", "needs \"object\"")]
    [InlineData("""{ "points": [ {"at": [0, 0, 0], "hazard": {"object": "/Level/S", "clear": "far"}} ] }""", "lvX.scene:1:", "\"clear\" must be a number")]
    [InlineData("""{ "points": [ {"at": [0, 0, 0], "jump": 1} ] }""", "lvX.scene:1:", "\"jump\" must be true or false")]
    [InlineData("""{ "timingHazards": "/Level/S", "points": [ {"at": [0, 0, 0]} ] }""", "lvX.scene:1:", "\"timingHazards\" must be a list")]
    [InlineData("""{ "par": 3, "points": [ {"at": [0, 0, 0]} ] }""", "lvX.scene:1:", "the route: unknown field \"par\"")]
    public void FaultsNameTheFileLineAndField(string route, string where, string what)
    {
        var e = Assert.Throws<FormatException>(() => Read(route));
        Assert.StartsWith(where, e.Message);
        Assert.Contains(what, e.Message);
    }
}
