/*
 * Writes templates and scenes to a temporary content folder, loads them with SceneFileLoader and
 * checks the resulting description: names, transforms, children and source files. One test goes on
 * to instantiate the description, because component values are easiest to see on live objects. The
 * fault cases load one bad object each and check the exception's file, object path, field and
 * problem. The last test feeds the loader JSON nodes built in code, to show that the line numbers
 * they carry reach the error message.
 */
using System.Numerics;
using HarborRoll.Engine.Scenes;
using HarborRoll.Engine.Tests.Core;

namespace HarborRoll.Engine.Tests.Scenes;

/// <summary>Prefabs: scene objects made from a template ("use"), with the using object's keys on top.</summary>
public class PrefabTests
{
    /// <summary>
    /// Has two top-level objects: the first becomes the prefab's object and the second is added to
    /// its children. The nonzero height and rotation make it visible whether a using object's key
    /// adds to the template's value or replaces it.
    /// </summary>
    private const string Gem = """
        {
          "objects": [
            { "name": "gem", "tag": "gem", "position": [0, 0.65, 0], "rotation": [-90, 0, 0],
              "components": [ { "type": "Probe", "Label": "gem" } ],
              "children": [ { "name": "Glow", "position": [1, 0, 0], "components": [ { "type": "Probe", "Label": "glow" } ] } ] },
            { "name": "Spark" }
          ]
        }
        """;

    /// <summary>
    /// Besides the plain gem, this adds a template that uses another, one that uses itself and one
    /// with a key templates may not have. The caller disposes the result.
    /// </summary>
    private static TestContent WithGem()
    {
        var content = new TestContent();
        content.AddTemplate("gem", Gem);
        content.AddTemplate("pair", """{ "objects": [ { "name": "pair", "children": [ { "use": "gem", "name": "Left" }, { "use": "gem", "name": "Right", "at": [2, 0, 0] } ] } ] }""");
        content.AddTemplate("loop", """{ "objects": [ { "name": "loop", "children": [ { "use": "loop" } ] } ] }""");
        content.AddTemplate("withinclude", """{ "include": ["x.scene"], "objects": [ { "name": "w" } ] }""");
        return content;
    }

    [Fact]
    public void APrefabTakesTheTemplateAndTheUsingObjectsKeysOnTop()
    {
        using var content = WithGem();
        string path = content.WriteScene("lv.scene", """
            {
              "objects": [
                { "name": "Level" },
                { "use": "gem", "name": "Gem1", "parent": "/Level", "at": [3, 0, 6] },
                { "use": "gem", "name": "Gem2", "parent": "/Level", "turn": 90, "at": [0, 1, 0],
                  "set": { "Probe.Label": "second", "Glow:Probe.Label": "bright", "Glow:scale": 2 } },
                { "use": "gem", "position": [5, 5, 5], "tag": "bonus" },
                { "use": "pair", "name": "Twins" }
              ]
            }
            """);
        var desc = SceneFileLoader.LoadFile(path);

        var gem1 = desc.FindByPath("/Level/Gem1")!;
        Assert.Equal("gem", gem1.Tag);
        // "at" is added to the template's position: (0, 0.65, 0) + (3, 0, 6).
        Assert.Equal(new Vector3(3, 0.65f, 6), gem1.Position);
        Assert.Equal(new Vector3(-90, 0, 0), gem1.Rotation);
        // The template's own child comes first, then its second top-level object.
        Assert.Equal(["Glow", "Spark"], gem1.Children.Select(c => c.Name));

        var gem2 = desc.FindByPath("/Level/Gem2")!;
        // "turn" adds degrees about y, so (-90, 0, 0) with a turn of 90 becomes (-90, 90, 0).
        Assert.Equal(new Vector3(-90, 90, 0), gem2.Rotation);
        Assert.Equal(1.65f, gem2.Position.Y, 4);
        // A single number for scale is spread over all three axes, and the "Glow:" prefix sends
        // the key to that child instead of the gem.
        Assert.Equal(new Vector3(2), desc.FindByPath("/Level/Gem2/Glow")!.Scale);

        // Without a name the object keeps the template's. Its "position" replaces the template's
        // value outright, unlike "at", so the 0.65 height is gone.
        var plain = desc.FindByPath("/gem")!;
        Assert.Equal(new Vector3(5, 5, 5), plain.Position);
        Assert.Equal("bonus", plain.Tag);
        // The offset also works one level down: the pair template moves its right gem by 2 along
        // x, on top of the gem's own height.
        Assert.Equal(new Vector3(2, 0.65f, 0), desc.FindByPath("/Twins/Right")!.Position);
        // Template files are listed as sources of the scene, including the gem reached through the
        // pair.
        Assert.Contains(desc.Sources, s => s.EndsWith("gem.scene", StringComparison.Ordinal));
        Assert.Contains(desc.Sources, s => s.EndsWith("pair.scene", StringComparison.Ordinal));

        var runtime = new EngineRuntime(new ScriptedInput(), new PreferenceStore());
        try
        {
            var roots = SceneInstantiator.Create(desc, runtime.Scenes.Persistent);
            // "Level" is the first root, and the gems that name it as parent are its children in
            // file order: Gem1 at 0, Gem2 at 1.
            var level = roots[0];
            Assert.Equal("gem", level.GetChild(0).GetComponent<Probe>()!.Label);
            Assert.Equal("second", level.GetChild(1).GetComponent<Probe>()!.Label);
            Assert.Equal("bright", level.GetChild(1).GetChild(0).GetComponent<Probe>()!.Label);
            // Both gems come from the same template, so this also checks that Gem2's override of
            // the glow label did not leak into Gem1.
            Assert.Equal("glow", level.GetChild(0).GetChild(0).GetComponent<Probe>()!.Label);
        }
        finally
        {
            runtime.Dispose();
        }
    }

    /// <summary>
    /// The object path names the place of the fault: a bad value for an existing child is reported
    /// at /G/Glow, but a child that does not exist is reported at /G. Faults inside a template name
    /// the template's file, and one that concerns the file as a whole has no object path.
    /// </summary>
    [Theory]
    [InlineData("""{ "use": "nothing" }""", "lv.scene", "/nothing", "use", "unknown prefab \"nothing\"")]
    [InlineData("""{ "use": "../gem" }""", "lv.scene", "/../gem", "use", "not a prefab name")]
    [InlineData("""{ "use": "gem", "name": "G", "set": { "Probe.Lable": "x" } }""", "lv.scene", "/G", "Probe.Lable", "has no field")]
    [InlineData("""{ "use": "gem", "name": "G", "set": { "Probe.Label": 3 } }""", "lv.scene", "/G", "Probe.Label", "expected text")]
    [InlineData("""{ "use": "gem", "name": "G", "set": { "Glow:Probe.Label": [] } }""", "lv.scene", "/G/Glow", "Probe.Label", "expected text")]
    [InlineData("""{ "use": "gem", "name": "G", "set": { "Wing:scale": 2 } }""", "lv.scene", "/G", "Wing:scale", "no child")]
    [InlineData("""{ "use": "gem", "name": "G", "set": { "MeshRenderer.Mesh": "box" } }""", "lv.scene", "/G", "MeshRenderer.Mesh", "no MeshRenderer component")]
    [InlineData("""{ "use": "gem", "name": "G", "set": { "Label": "x" } }""", "lv.scene", "/G", "Label", "\"Component.field\"")]
    [InlineData("""{ "use": "gem", "name": "G", "at": [1, 2] }""", "lv.scene", "/G", "at", "3 numbers")]
    [InlineData("""{ "use": "gem", "name": "G", "turn": "left" }""", "lv.scene", "/G", "turn", "degrees")]
    [InlineData("""{ "use": "gem", "name": "G", "components": [] }""", "lv.scene", "/G", "components", "unknown key")]
    [InlineData("""{ "use": "loop" }""", "loop.scene", "/loop/loop", "use", "uses itself")]
    [InlineData("""{ "use": "withinclude" }""", "withinclude.scene", null, "include", "holds only")]
    public void PrefabFaultsNameFileObjectAndField(string obj, string file, string? objectPath, string field, string problem)
    {
        using var content = WithGem();
        // The object is placed on the third line of the file, which the line check at the end
        // relies on.
        string path = content.WriteScene("lv.scene", "{\n  \"objects\": [\n    " + obj + "\n  ]\n}");
        var e = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(path));
        Assert.EndsWith(file, e.File, StringComparison.Ordinal);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // Faults reported in a template file carry a line of that file, so the fixed number
        // applies to the scene file alone.
        if (file == "lv.scene")
        {
            Assert.Equal(3, e.LineNumber);
        }
    }

    [Fact]
    public void ATranslatorTurnsAnotherFormatIntoASceneWithItsOwnLines()
    {
        using var content = WithGem();
        // The translator is chosen by file extension and returns the same node tree the JSON form
        // would give. Each text row becomes one use of the gem, labelled with the row's text.
        SceneFileLoader.RegisterTranslator(".gems", (text, file) =>
        {
            var objects = new JArray { Line = 1 };
            int line = 0;
            foreach (var row in text.Split('\n'))
            {
                // Lines count from 1, and every node of a row gets that number, so a fault found
                // later can point back into the text file.
                line++;
                var o = new JObject { Line = line };
                o.Members.Add(("use", new JString { Value = "gem", Line = line }, line));
                o.Members.Add(("name", new JString { Value = "G" + line, Line = line }, line));
                // An empty row gives the label a number instead of text. This is a deliberate type
                // fault, used by the second load below.
                o.Members.Add(("set", new JObject { Line = line, Members = { ("Probe.Label", row.Length > 0 ? new JString { Value = row, Line = line } : new JNumber { Value = 1, IsInteger = true, Line = line }, line) } }, line));
                objects.Items.Add(o);
            }
            var root = new JObject { Line = 1 };
            root.Members.Add(("objects", objects, 1));
            return root;
        });
        var desc = SceneFileLoader.LoadFile(content.WriteScene("a.gems", "one\ntwo"));
        Assert.Equal(["G1", "G2"], desc.Roots.Select(r => r.Name));
        var e = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(content.WriteScene("b.gems", "one\n\nthree")));
        Assert.Equal("b.gems:2: object /G2, field Probe.Label: expected text, found a number", e.Message);
    }
}
