/*
 * Tests how the text of a level file becomes a scene description: where pieces, gems, checkpoints
 * and rafts end up, which route points the bot gets, and how faults are reported. Most tests pass
 * a short course to Load, which writes it to a temporary file and runs it through SceneFileLoader,
 * then compare positions worked out by hand. Pieces follow one another from the far edge of the
 * start, so each expected position depends on the lengths before it. The first five shipped levels
 * are also checked against a table of objects and against the bot's times.
 */
using System.Numerics;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Level;

public sealed class LevelExpanderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// harness and disposes it at the end.
    /// </summary>
    private readonly GameHarness harness = new();
    public void Dispose() => harness.Dispose();

    /// <summary>
    /// The number is padded to two digits, so level 3 is read from lv03.level.
    /// </summary>
    private static string LevelFile(int n) => Path.Combine(GameSetup.ContentDirectory, "levels", $"lv{n:00}.level");

    /// <summary>A description written beside the game's own levels, so it finds the shared include and the templates.</summary>
    private SceneDescription Load(string text)
    {
        // The unique name keeps this file from clashing with a shipped level or another test's
        // file. It is deleted even if loading throws, which the fault cases count on.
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

    private const string Header = "level 9 \"Test Quay\" chapter=\"Tests\" par=21\n";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheFirstLevelsKeepTheirGameplayObjects(int level)
    {
        // A table line is the level number followed by a GameplayObject row; anything after '#' is
        // dropped. The space in the prefix keeps level 1 from also picking up a level 10, and the
        // number is cut off before FromRow parses the rest.
        var expected = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Level", "FirstLevels.objects"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('#')[0].Trim())
            .Where(l => l.StartsWith(level + " ", StringComparison.Ordinal))
            .Select(l => GameplayObject.FromRow(l[(l.IndexOf(' ') + 1)..]))
            .ToList();
        // Without this, a table with no rows for the level would let the comparison pass with
        // nothing compared.
        Assert.NotEmpty(expected);
        var actual = GameplayObject.Of(SceneFileLoader.LoadFile(LevelFile(level)));
        var missing = new List<string>();
        foreach (var e in expected)
        {
            // The first object within 0.05 is taken and then removed from the list, so two equal
            // rows need two separate objects, and whatever remains at the end is an addition.
            var match = actual.FirstOrDefault(a => a.Matches(e, 0.05f));
            if (match == null)
            {
                missing.Add(e.Row);
            }
            else
            {
                actual.Remove(match);
            }
        }
        Assert.True(missing.Count == 0, "not in the description: " + string.Join("; ", missing));
        // What is left is the decoration that became solid: bollards, lamp and flag poles, channel
        // markers and lift rails.
        string[] solidNow = ["Bollard", "/Pole", "/FlagPole", "/Marker", "/Rail"];
        var extra = actual.Where(a => !solidNow.Any(s => a.Name.Contains(s, StringComparison.Ordinal)));
        Assert.Empty(extra.Select(a => a.Name + ": " + a.Row));
    }

    [Fact]
    public void TheFirstLevelsKeepTheBotsTimes()
    {
        // The route bot's times on the original scene files (level 4's on its layout with the corner
        // before the dock).
        double[] before = [14.6, 13.6, 13.7, 17.8, 13.5];
        // Collects what the session writes, so that a level that is not finished fails with the
        // bot's own report as the message.
        var output = new StringWriter();
        var session = new AutoplaySession([1, 2, 3, 4, 5], output);
        // The session is attached before the first scene loads, so it is in place from the start
        // of the run.
        using var level = new LevelFixture(beforeLoad: h => session.Attach(h.Runtime));
        Assert.True(level.Harness.Host.StepUntil(() => session.IsFinished, 60 * 400), output.ToString());
        // Levels count from 1 and the array from 0, hence the minus one. Times may drift by a
        // tenth either way: level 1 may take from 13.14 to 16.06 seconds.
        Assert.All(session.Results, r =>
        {
            Assert.True(r.Completed, output.ToString());
            Assert.Equal(0, r.LivesLost);
            Assert.InRange(r.Seconds, before[r.Level - 1] * 0.9, before[r.Level - 1] * 1.1);
        });
    }

    [Fact]
    public void PiecesJoinEndToEndAndTurnAboutThePlazaCentre()
    {
        // One course that uses most kinds of piece. The start is 6 long and centred on the origin,
        // so the first walk begins at z = 3, and each later number follows from adding up lengths.
        var desc = Load(Header + """
            bot cruise=4 time=50
            start 4x6
            walk 5 w=2 gems=2 speed=3
            corner right size=4 checkpoint
            walk 3 w=1.5 surface=ice
            plaza 3 surface=rubber
            turn left
            stones 2 size=1x1 gap=0.5 lead=0.25 tail=0.25
            ramp 4 rise=1
            dock 5x3
            """);
        Vector3 At(string name) => desc.FindByPath("/Level/" + name)!.Position;
        Vector3 Scale(string name) => desc.FindByPath("/Level/" + name)!.Scale;

        Assert.Equal(new Vector3(0, -0.25f, 0), At("StartPier"));
        // Object positions are centres. The walk is 0.3 thick, so -0.15 puts its top at height 0,
        // level with the pier.
        Assert.Equal(new Vector3(0, -0.15f, 5.5f), At("Walk1"));          // from z 3 to 8
        // Two gems share the 5 units evenly, each in the middle of its half: the first stands 1.25
        // along, at 3 + 1.25 = 4.25.
        Assert.Equal(new Vector3(0, 0.65f, 4.25f), At("Gem1"));
        Assert.Equal(new Vector3(0, -0.25f, 10), At("Corner1"));          // 8 to 12
        Assert.Equal(new Vector3(0, 0.55f, 10), At("Checkpoint"));
        Assert.Equal(new Vector3(3.5f, -0.15f, 10), At("Walk2"));         // heading +X from x 2 to 5
        // A walk heading along X has its length of 3 in the X scale and its width of 1.5 in Z.
        Assert.Equal(new Vector3(3, 0.3f, 1.5f), Scale("Walk2"));
        Assert.Equal(new Vector3(6.5f, -0.25f, 10), At("Plaza1"));        // 5 to 8
        // Yields NaN when the friction is not stored as a constant float, so the comparisons below
        // fail instead of passing by chance.
        float Friction(string name) => desc.FindByPath("/Level/" + name)!.Components.Single(c => c.Type == typeof(Engine.Physics.BoxCollider))
            .Fields.Single(f => f.Field.Name == "Friction").Value is Engine.Scenes.ConstantRecipe { Value: float v } ? v : float.NaN;
        Assert.Equal(0.03f, Friction("Walk2"));
        Assert.Equal(0.9f, Friction("Plaza1"));
        Assert.Contains(desc.FindByPath("/Level/Plaza1")!.Components, c => c.Type == typeof(HarborRoll.Game.Props.Bumper));
        // The lead of 0.25 and half a stone put the first centre at 11.5 + 0.75 = 12.25. The next
        // is a stone and a gap further on, 1 + 0.5, at 13.75, and the tail ends at 14.5.
        Assert.Equal(new Vector3(6.5f, -0.25f, 12.25f), At("Stone1"));    // heading +Z again from z 11.5
        Assert.Equal(new Vector3(6.5f, -0.25f, 13.75f), At("Stone2"));
        var dock = At("Dock");
        Assert.Equal(1f - 0.25f, dock.Y, 3);                              // the ramp (14.5 to 18.5) lifted the deck by 1
        Assert.Equal(20f, dock.Z, 3);

        var info = desc.FindByPath("/Level/LevelInfo")!.Components.Single();
        Assert.Equal(typeof(LevelInfo), info.Type);
        var plan = RoutePlan.From(desc)!;
        Assert.Equal(50, plan.TimeLimit);
        Assert.Equal(4, plan.Cruise);
        // Route points float 0.5 above the deck: one at the far end of the walk that has a speed,
        // one in the middle of each turning piece, and the last 0.5 beyond the dock's far edge,
        // 21.5 + 0.5 = 22. That last one is at 1.5 because the ramp raised the deck by 1.
        Assert.Collection(plan.Points,
            p => { Assert.Equal(new Vector3(0, 0.5f, 8), p.At); Assert.Equal(3f, p.Speed); },
            p => { Assert.Equal(new Vector3(0, 0.5f, 10), p.At); Assert.Equal(CameraTurn.Right, p.Turn); },
            p => { Assert.Equal(new Vector3(6.5f, 0.5f, 10), p.At); Assert.Equal(CameraTurn.Left, p.Turn); },
            p => Assert.Equal(new Vector3(6.5f, 1.5f, 22f), p.At));
    }

    [Fact]
    public void CheckpointsFaceTheWayTheCourseLeavesTheirPiece()
    {
        var desc = Load(Header + """
            start 4x6
            walk 8 w=2
              checkpoint at=0,4 name=OnTheWalk
            corner left checkpoint trigger=3
            walk 6 w=2
            plaza 4 checkpoint
            turn left
            walk 4 w=2
            dock 5x3
            """);
        // Yaw is in degrees, with 0 along +Z and growing towards +X, so 270 points along -X.
        float Facing(string name)
        {
            var facing = desc.FindByPath("/Level/" + name)!.Components.Single(c => c.Type == typeof(HarborRoll.Game.Ball.CheckpointFacing));
            return facing.Fields.Single(f => f.Field.Name == "Yaw").Value is Engine.Scenes.ConstantRecipe { Value: float v } ? v : float.NaN;
        }

        Assert.Equal(0f, Facing("OnTheWalk"));        // along the walk, heading +Z
        Assert.Equal(270f, Facing("CheckpointA"));    // the corner turns left, to -X
        Assert.Equal(180f, Facing("CheckpointB"));    // the plaza turns left again, to -Z

        // The flag pole stands 1.6 ahead and 1.6 aside of the pad, turned with the piece: on the left
        // of a straight piece, on the outside of a turn.
        Vector2 Pole(string name)
        {
            // The pole's position is relative to its checkpoint, so it is turned by the
            // checkpoint's rotation to get an offset along the world's axes. Rounding to three
            // decimals removes the small errors of the rotation, so the vectors can be compared
            // exactly.
            var checkpoint = desc.FindByPath("/Level/" + name)!;
            var pole = desc.FindByPath("/Level/" + name + "/FlagPole")!;
            var offset = Vector3.Transform(pole.Position, Engine.Vec.FromEuler(checkpoint.Rotation));
            return new Vector2(MathF.Round(offset.X, 3), MathF.Round(offset.Z, 3));
        }
        Assert.Equal(new Vector2(-1.6f, 1.6f), Pole("OnTheWalk"));      // heading +Z: left and ahead
        Assert.Equal(new Vector2(1.6f, 1.6f), Pole("CheckpointA"));     // entered along +Z, turning left: far right
        Assert.Equal(new Vector2(-1.6f, 1.6f), Pole("CheckpointB"));    // entered along -X, turning left: far right
    }

    /// <summary>A piece's speed= point (its far end) comes after the points placed on the piece, in
    /// the order the route is rolled.</summary>
    [Fact]
    public void APiecesFarEndPointFollowsTheViaPointsPlacedOnIt()
    {
        var desc = Load(Header + """
            start 4x4
            walk 6 speed=3
              via 2 wait=0.5
              via 4 side=0.5
            walk 4 speed=2
            dock 5x3
            """);
        var plan = RoutePlan.From(desc)!;
        // The first walk runs from z = 2 to 8. Its via points at 2 and 4 along land on z 4 and 6,
        // ahead of the speed point at 8, although speed= stands on the line above them. The dock
        // covers 12 to 15, so the route ends at 15.5.
        Assert.Collection(plan.Points,
            p => { Assert.Equal(new Vector3(0, 0.5f, 4), p.At); Assert.Equal(0.5f, p.Wait); },
            p => Assert.Equal(new Vector3(0.5f, 0.5f, 6), p.At),
            p => { Assert.Equal(new Vector3(0, 0.5f, 8), p.At); Assert.Equal(3f, p.Speed); },
            p => { Assert.Equal(new Vector3(0, 0.5f, 12), p.At); Assert.Equal(2f, p.Speed); },
            p => Assert.Equal(new Vector3(0, 0.5f, 15.5f), p.At));
    }

    /// <summary>Gems on a ramp float over the slope (0.65 above its deck where they stand), whether
    /// spread by gems=N or placed one by one; before and past the ramp its end heights hold.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1.5f)]
    public void GemsOnARampSitOnTheSlope(float rise)
    {
        // The invariant culture writes -1.5 with a point, as the level format needs, whatever the
        // machine's language.
        var desc = Load(Header + $"""
            start 4x4
            ramp 4 rise={rise.ToString(System.Globalization.CultureInfo.InvariantCulture)} gems=2
              gem 1 name=One
              gems 3.5 6
            walk 4
            dock 5x3
            """);
        float Y(string name) => desc.FindByPath("/Level/" + name)!.Position.Y;
        // Two gems on a ramp 4 long stand 1 and 3 along, so they gain a quarter and three quarters
        // of the rise. With a rise of -1.5 the first is at 0.65 - 0.375 = 0.275.
        Assert.Equal(0.65f + rise / 4f, Y("Gem1"), 3);         // 1 along
        Assert.Equal(0.65f + rise * 3f / 4f, Y("Gem2"), 3);    // 3 along
        Assert.Equal(0.65f + rise / 4f, Y("One"), 3);
        // The named gem uses up no number, so the pair placed by "gems 3.5 6" continues after the
        // two spread ones as Gem3 and Gem4.
        Assert.Equal(0.65f + rise * 3.5f / 4f, Y("Gem3"), 3);
        Assert.Equal(0.65f + rise, Y("Gem4"), 3);              // past the ramp: its exit height
    }

    [Fact]
    public void AGapWithARiseCarriesTheCourseUpAndDown()
    {
        var desc = Load(Header + """
            start 4x4
            gap 2.3 rise=2
              put stall_lift at=0,1.15 name=Up
            walk 4
            gap 2.3 rise=-1.5
            plaza 4
            dock 5x3
            """);
        Vector3 At(string name) => desc.FindByPath("/Level/" + name)!.Position;

        // A gap's rise shifts the deck for everything after it: 0 + 2 = 2, then 2 - 1.5 = 0.5.
        // Half the piece's thickness comes off for the centre, giving 2 - 0.15 = 1.85 for the walk
        // and 0.5 - 0.25 = 0.25 for the plaza.
        Assert.Equal(new Vector3(0, 1.85f, 6.3f), At("Walk1"));       // deck top 2, from z 4.3 to 8.3
        Assert.Equal(new Vector3(0, 0.25f, 12.6f), At("Plaza1"));     // deck top 0.5, from z 10.6 to 14.6
        Assert.Equal(new Vector3(0, 0, 3.15f), At("Up"));             // the lift stands on the lower deck
    }

    [Fact]
    public void RaftsWaitRideAndPrefabsTakeTheirFields()
    {
        var desc = Load(Header + """
            start 4x4
            raft 8 w=3 mode=along raft=3
            raft 6 count=2 travel=0.5
            dock 5x3
              put crate at=1,1 name=Box scale=0.5 BoxCollider.Size=2,1,1
              via 1 waitfor=/Level/Raft2 near=0.5,1.5 moving=left hazard=/Level/Box clear=2
            """);
        // The channel runs from z = 2 to 10 and the raft is 3 long, so its centre rests 1.5 from
        // either end, at 3.5 and 8.5; that makes the travel of 5 expected below.
        var shuttle = desc.FindByPath("/Level/Raft1")!;
        Assert.Equal(new Vector3(0, 0, 3.5f), shuttle.Position);          // at the near end of the channel
        Assert.Equal("wood_mover", desc.FindByPath("/Level/Raft1/Deck")!.Tag);
        Assert.Equal(new Vector3(0, -0.15f, 5f), desc.FindByPath("/Level/Raft1/Node3")!.Position);  // rests 5 on, at the far end
        // The second channel covers z 10 to 16 and is split evenly between its two rafts, so the
        // later one is centred at 10 + 4.5 = 14.5. Its travel of 0.5 shows as the sideways offset.
        var raft3 = desc.FindByPath("/Level/Raft3")!;
        Assert.Equal(new Vector3(-0.5f, -0.15f, 14.5f), raft3.Position);  // the second starts on the other side
        var box = desc.FindByPath("/Level/Box")!;
        Assert.Equal(new Vector3(0.5f), box.Scale);

        var plan = RoutePlan.From(desc)!;
        // The shuttle adds two points, one to wait for it and one to ride it across; the via and
        // the end of the dock make four. The second raft channel adds none of its own.
        Assert.Equal(4, plan.Points.Count);
        var wait = plan.Points[0].WaitFor!;
        Assert.Equal("/Level/Raft1/Deck", wait.Object);
        Assert.Equal(new Vector3(0, -0.15f, 3.5f), wait.Near);
        Assert.Equal(new Vector3(0, 0, -1), wait.Moving);                  // set off as it comes in to rest
        Assert.Equal("/Level/Raft1/Deck", plan.Points[1].Ride);
        Assert.Equal(new Vector3(0, -0.15f, 8.5f), plan.Points[1].WaitFor!.Near);
        var via = plan.Points[^2];
        // near= is given as side and along from the start of the dock at z = 16, so 0.5,1.5
        // becomes x 0.5 and z 17.5, at the height of the raft's deck.
        Assert.Equal(new Vector3(0.5f, -0.15f, 17.5f), via.WaitFor!.Near);
        Assert.Equal(new Vector3(-1, 0, 0), via.WaitFor.Moving);
        Assert.Equal(2f, via.Hazard!.Clear);
        // Naming the crate as a via's hazard is enough for the plan to count it as a timing
        // hazard.
        Assert.True(plan.IsTimingHazard("/Level/Box"));
    }

    /// <summary>
    /// Each case gives a text, the line to be blamed and a part of the message. Lines count from
    /// the header as 1. A clash of names is blamed on the second use, and a missing dock on the
    /// last statement. The two walks of 9000 are each within range, but together they reach beyond
    /// 10000, so the second one is at fault.
    /// </summary>
    [Theory]
    [InlineData("start 4x4\ndock 5x3\n", 1, "expected the level header first")]
    [InlineData(Header + "walk 5\n", 2, "walk: expected \"start WxL\" before the first piece")]
    [InlineData(Header + "start 4x4\nwalk\n", 3, "walk: expected the walk's length (a number) after \"walk\"")]
    [InlineData(Header + "start 4x4\nwalk five\n", 3, "walk: the walk's length: expected a number, found \"five\"")]
    [InlineData(Header + "start 4x4\nwalk 5 width=2\n", 3, "walk: unknown option \"width\"")]
    [InlineData(Header + "start 4x4\nwalk 5 w=0\n", 3, "walk: w: expected a size above 0")]
    [InlineData(Header + "start 4x4\nwalk 5\nturn right\n", 4, "turn: expected a start, plaza or corner right before the turn")]
    [InlineData(Header + "start 4x4\nturn up\n", 3, "turn: expected the way the course turns (left or right), found \"up\"")]
    [InlineData(Header + "start 4x4\ndock 5x3\nwalk 2\n", 4, "walk: the course already ended")]
    [InlineData(Header + "start 4x4\nwalk 5\n", 3, "expected the course to end with a \"dock WxL\"")]
    [InlineData(Header + "start 4x4\nhop 3\n", 3, "hop: unknown statement")]
    [InlineData(Header + "start 4x4\nput crate at=1,1 name=A\nput crate at=2,1 name=A\ndock 5x3\n", 4, "there is already an object named \"A\"")]
    [InlineData(Header + "start 4x4\nput crate\ndock 5x3\n", 3, "put: expected at=SIDE,ALONG[,UP]")]
    [InlineData(Header + "start 4x4\nput crate at=1\ndock 5x3\n", 3, "put: at: expected SIDE,ALONG or SIDE,ALONG,UP")]
    [InlineData(Header + "start 4x4\nput anchor at=1,1\ndock 5x3\n", 3, "unknown prefab \"anchor\"")]
    [InlineData(Header + "start 4x4\nput crate at=1,1 BoxCollider.Sise=1\ndock 5x3\n", 3, "object /Level/Crate1, field BoxCollider.Sise: BoxCollider has no field \"Sise\"")]
    [InlineData(Header + "start 4x4\nput crate at=1,1 BoxCollider.IsTrigger=3\ndock 5x3\n", 3, "field BoxCollider.IsTrigger: expected true/false")]
    [InlineData(Header + "note \"open\n", 2, "a text in quotes is not closed")]
    [InlineData(Header + "start 4x4\nvia 1 near=0,1\ndock 5x3\n", 3, "via: near, within and moving go with waitfor=PATH")]
    [InlineData(Header + "start 4x4\nwalk 3 surface=glass\ndock 5x3\n", 3, "walk: surface: expected one of deck, ice, rubber, found \"glass\"")]
    [InlineData(Header + "start 4x4\nstones 1e9\ndock 5x3\n", 3, "stones: the number of stones: expected a number from -10000 to 10000, found \"1e9\"")]
    [InlineData(Header + "start 4x4\nwalk 3 w=1e39\ndock 5x3\n", 3, "walk: w: expected a number")]
    [InlineData(Header + "start 4x4\nwalk 9000\nwalk 9000\ndock 5x3\n", 4, "from -10000 to 10000")]
    [InlineData(Header + "start 4x4\nput crate at=1,1 scale=1,0,1\ndock 5x3\n", 3, "object /Level/Crate1, field scale: an object with a BoxCollider")]
    public void FaultsNameTheLineAndWhatWasExpected(string text, int line, string problem)
    {
        var e = Assert.Throws<SceneFileException>(() => Load(text));
        Assert.Equal(line, e.LineNumber);
        // The fault must point at the level file itself, even when it concerns a field of a prefab
        // that the level places.
        Assert.EndsWith(".level", e.File, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryTemplateLoadsOnItsOwn()
    {
        // Templates are found by listing the folder, so a new one is covered without touching this
        // test. Each must load without a level around it and hold at least one root object.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(GameSetup.ContentDirectory, "templates"), "*.scene"))
        {
            var desc = SceneFileLoader.LoadFile(file);
            Assert.NotEmpty(desc.Roots);
        }
    }
}
