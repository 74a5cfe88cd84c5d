/*
 * Takes scene files from text on disk to live objects, checking which faults the loader reports
 * and how includes, parents, overrides and references combine. Each test writes its scenes into
 * its own TestContent, then either catches the SceneFileException or inspects the description that
 * LoadFile returns. A description holds data and no objects, so the tests that need a running
 * scene start a host, or pass the description to SceneInstantiator inside a runtime they dispose
 * themselves.
 */
using System.Numerics;
using HarborRoll.Engine.Scenes;
using HarborRoll.Engine.Tests.Core;

namespace HarborRoll.Engine.Tests.Scenes;

public class SceneFileTests
{
    /// <summary>
    /// Each row holds one fault, with the object, the field and a fragment of the problem it must
    /// be reported under. List items are counted from 0, so the 2.5 in [1, 2.5] is
    /// Probe.Numbers[1]. An object without a name has no path of its own and is reported as "/?".
    /// The "/B/C" row is ambiguous because B has two children named C.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "/A", "type", "unknown component type")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "Lable": "x" } ] } ] }""", "/A", "Probe.Lable", "has no field")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "Label": 4 } ] } ] }""", "/A", "Probe.Label", "expected text")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "Numbers": [1, 2.5] } ] } ] }""", "/A", "Probe.Numbers[1]", "whole number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "Other": "/Nowhere" } ] } ] }""", "/A", "Probe.Other", "resolves to nothing")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "Other": "/B/C" } ] }, { "name": "B", "children": [ { "name": "C" }, { "name": "C" } ] } ] }""", "/A", "Probe.Other", "ambiguous")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "Peer": "/B" } ] }, { "name": "B" } ] }""", "/A", "Probe.Peer", "has no Probe component")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "Clicked": [ { "target": "/A", "call": "Missing" } ] } ] } ] }""", "/A", "Probe.Clicked", "operation")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "/A", "position", "3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": "red" } ] }""", "/A", "colour", "unknown object key")]
    [InlineData("""{ "objects": [ { "tag": "x" } ] }""", "/?", "name", "needs a non-empty name")]
    public void EveryFaultNamesFileObjectAndField(string body, string objectPath, string field, string problem)
    {
        using var content = new TestContent();
        string path = content.WriteScene("broken.scene", body);
        var e = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(path));
        Assert.Equal("broken.scene", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // Every body is a single line of text, so the line in the message is 1 in all rows.
        Assert.StartsWith("broken.scene:1: object " + objectPath, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AScenesPlainFieldsCanBeReadBeforeItIsLoaded()
    {
        using var content = new TestContent(
            ("Start", """{ "objects": [] }"""),
            ("Next", """
                { "objects": [
                    { "name": "Info", "components": [ { "type": "Probe", "Label": "first", "Other": "/Info", "Numbers": [1, 2] } ] } ],
                  "overrides": [ { "path": "/Info", "set": { "Probe.Label": "second" } } ] }
                """));
        using var host = content.Host();
        host.Start(0);
        // Scenes are numbered in the order TestContent lists them: "Start" is 0 and runs, "Next"
        // is 1 and is only described.
        var next = SceneManager.DescribeScene(1);
        Assert.NotNull(next);
        // Two scenes are listed, so 2 is past the end, which gives null and no exception.
        Assert.Null(SceneManager.DescribeScene(2));
        // The running scene is empty, so a Probe found here would mean that describing "Next" had
        // made its objects.
        Assert.Null(SceneManager.FindComponent<Probe>());
        var probe = next.FindByPath("/Info")!.Component(typeof(Probe))!;
        Assert.True(probe.TryGetConstant("Label", out var label));
        // Overrides are already applied in the description: "second" has replaced the "first"
        // written on the object.
        Assert.Equal("second", label);
        // References, lists and fields the file leaves alone are not plain values.
        Assert.False(probe.TryGetConstant("Other", out _));
        Assert.False(probe.TryGetConstant("Numbers", out _));
        Assert.False(probe.TryGetConstant("Peer", out _));
    }

    [Fact]
    public void SyntaxErrorsGiveTheLine()
    {
        using var content = new TestContent();
        string path = content.WriteScene("bad.scene", "{\n  // fine\n  \"objects\": [\n    { \"name\": \"A\" }\n    { \"name\": \"B\" }\n  ]\n}");
        var e = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(path));
        // The missing comma is noticed at the next object, on line 5.
        Assert.Equal(5, e.LineNumber);
        Assert.Contains("expected ',' or ']'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void IncludesParentsOverridesAndReferencesComeTogether()
    {
        using var content = new TestContent();
        content.WriteScene("shared/common.scene", """
            // The part every level shares.
            {
              "objects": [
                { "name": "Level", "tag": "Level" },
                { "name": "Ball", "position": [0, 1, 0], "components": [ { "type": "Probe", "Label": "ball", "Other": "/Level" } ] },
                { "name": "UI", "components": [ { "type": "Probe", "Label": "ui", "Peer": "/Ball",
                    "Clicked": [ { "target": "/UI", "call": "Probe.OnClickedHere" } ] } ] }
              ]
            }
            """);
        // Plank hangs under /Level and the override changes /Ball, both of which exist only in the
        // included file, so the include must be merged before parents and overrides are resolved.
        string path = content.WriteScene("lv.scene", """
            {
              "include": ["shared/common.scene"],
              "objects": [
                { "name": "Plank", "parent": "/Level", "position": [0, 0, 4], "scale": 2,
                  "components": [ { "type": "Probe", "Label": "plank", "Numbers": [3, 4], "Other": "." } ] }
              ],
              "overrides": [ { "path": "/Ball", "position": [2, 1, -3], "set": { "Probe.Label": "moved ball" } } ],
              "route": { "points": [[0, 0, 1]] }
            }
            """);
        var desc = SceneFileLoader.LoadFile(path);
        // Plank is missing from the roots because its parent moved it under Level. The order of
        // the included file is kept, and the roots[0] to roots[2] lookups below depend on it.
        Assert.Equal(["Level", "Ball", "UI"], desc.Roots.Select(r => r.Name));
        Assert.Equal(new Vector3(2, 1, -3), desc.FindByPath("/Ball")!.Position);
        // A single number for scale applies to all three axes: 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), desc.FindByPath("/Level/Plank")!.Scale);
        // A top-level key the loader has no meaning for is kept in Extras, whereas an unknown key
        // on an object is a fault.
        Assert.True(desc.Extras.ContainsKey("route"));

        var runtime = new EngineRuntime(new ScriptedInput(), new PreferenceStore());
        try
        {
            // References become real only here: paths in the description are turned into the
            // instances just made, which is why the checks below compare identity and not names.
            var roots = SceneInstantiator.Create(desc, runtime.Scenes.Persistent);
            var ball = roots[1].GetComponent<Probe>()!;
            Assert.Equal("moved ball", ball.Label);
            Assert.Same(roots[0], ball.Other);
            var plank = roots[0].GetChild(0).GetComponent<Probe>()!;
            // "." stands for the object that holds the component, here Plank itself.
            Assert.Same(roots[0].GetChild(0), plank.Other);
            Assert.Equal([3, 4], plank.Numbers);
            var ui = roots[2].GetComponent<Probe>()!;
            Assert.Same(ball, ui.Peer);
            // The target and call from the file are bound to a method of the UI object's own
            // Probe, so one Invoke must raise its count to exactly 1.
            ui.Clicked.Invoke();
            Assert.Equal(1, ui.ClickCount);
        }
        finally
        {
            runtime.Dispose();
        }
    }

    [Fact]
    public void AFileThatIncludesItselfIsRejected()
    {
        using var content = new TestContent();
        // The shortest possible cycle; without a check, following the include would never come to
        // an end.
        string path = content.WriteScene("loop.scene", """{ "include": ["loop.scene"] }""");
        var e = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(path));
        Assert.Contains("includes itself", e.Message, StringComparison.Ordinal);
    }
}
