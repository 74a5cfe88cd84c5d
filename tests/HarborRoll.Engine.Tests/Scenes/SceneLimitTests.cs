/*
 * Gives SceneFileLoader, BuildList and MaterialFile input they must refuse and pins down the
 * SceneFileException that results, by its parts or by the start of its message. Most tests write
 * one bad file through TestContent and call the loader directly. The tests of impossible names and
 * of the build list also go through a host, to show that the fault comes out of its start-up too.
 * Files that may block a reader are loaded on a separate thread with a time limit, so a hang
 * becomes a failed assertion and does not stop the run.
 */
using System.Diagnostics;
using System.Text;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.Scenes;
using HarborRoll.Engine.Tests.Core;

namespace HarborRoll.Engine.Tests.Scenes;

/// <summary>Values and files a scene loader must refuse with one fault naming file, line, object and
/// field, before any object is made: numbers beyond what the physics can take, colliders that cannot
/// be bodies, nesting that would run the loader out of stack, files that are not text.</summary>
public sealed class SceneLimitTests
{
    /// <summary>
    /// 1e39 is beyond the largest float (about 3.4e38) and would turn into infinity if it were
    /// converted unchecked. Positions, rotations, scales and a collider's Center are held to 10000
    /// either way, Mass and Size to 1000000. A collider also needs a scale above 0 on each axis,
    /// counted through its parents: B sets no scale, but inherits -1 on y from A and is the object
    /// named, since it carries the collider.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1e39, 0, 0] } ] }""", "/A", "position", "from -10000 to 10000")]
    [InlineData("""{ "objects": [ { "name": "A", "rotation": [0, -20000, 0] } ] }""", "/A", "rotation", "from -10000 to 10000")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": 1e39 } ] }""", "/A", "scale", "from -10000 to 10000")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "RigidBody", "Mass": 1e39 } ] } ] }""", "/A", "RigidBody.Mass", "from -1000000 to 1000000")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider", "Size": [1, 1e39, 1] } ] } ] }""", "/A", "BoxCollider.Size", "from -1000000 to 1000000")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": 0, "components": [ { "type": "BoxCollider" } ] } ] }""", "/A", "scale", "above 0")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": [1, -1, 1], "children": [ { "name": "B", "components": [ { "type": "SphereCollider" } ] } ] } ] }""", "/A/B", "scale", "above 0")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider", "Size": [1, 0, 1] } ] } ] }""", "/A", "BoxCollider.Size", "above 0")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SphereCollider", "Radius": -0.5 } ] } ] }""", "/A", "SphereCollider.Radius", "above 0")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider", "Center": [0, 20000, 0] } ] } ] }""", "/A", "BoxCollider.Center", "from -10000 to 10000")]
    public void NumbersOutOfBoundsAreFaults(string body, string objectPath, string field, string problem)
    {
        using var content = new TestContent();
        var e = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(content.WriteScene("n.scene", body)));
        Assert.Equal((objectPath, field), (e.ObjectPath, e.Field));
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "include": ["a\u0000b.scene"] }""", null, "include")]
    [InlineData("""{ "include": [""] }""", null, "include")]
    [InlineData("""{ "objects": [ { "use": "a\u0000b" } ] }""", "/a\u0000b", "use")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe\u0000" } ] } ] }""", "/A", "type")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SparkMaker", "Trail": "t\u0000" } ] } ] }""", "/A", "SparkMaker.Trail")]
    public void NamesNoFileCanHaveAreFaults(string body, string? objectPath, string field)
    {
        using var content = new TestContent(("Names", body));
        // SparkMaker always needs a "spark" template; with it present, Trail is the only thing
        // wrong in the last row.
        content.AddTemplate("spark", """{ "objects": [ { "name": "spark" } ] }""");
        using var host = content.Host();
        var e = Assert.Throws<SceneFileException>(() => host.Start(0));
        Assert.Equal((objectPath, field), (e.ObjectPath, e.Field));
    }

    [Fact]
    public void APrefabOffsetMayNotCarryAnObjectOutOfBounds()
    {
        using var content = new TestContent();
        content.AddTemplate("far", """{ "objects": [ { "name": "far", "position": [9000, 0, 0] } ] }""");
        // Both numbers are within 10000 by themselves, but the offset is added to the template's
        // own position: 9000 + 9000 = 18000. The sum has to be checked, not just its parts.
        var e = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(content.WriteScene("p.scene", """
            { "objects": [
              { "use": "far", "at": [9000, 0, 0] } ] }
            """)));
        Assert.Equal(("p.scene", 2, "/far", "position"), (e.File, e.LineNumber, e.ObjectPath, e.Field));
    }

    /// <summary>
    /// 65 is the near edge: the lists sit inside the outer object, so the innermost is 66 deep
    /// against a limit of 64. 30,000 is deep enough to threaten the stack of a parser that recurses
    /// without a limit, and a stack overflow would end the whole test process, since .NET cannot
    /// catch it.
    /// </summary>
    [Theory]
    [InlineData(30_000)]
    [InlineData(65)]
    public void NestingDeeperThanTheLimitIsAFaultNotAStackOverflow(int depth)
    {
        using var content = new TestContent();
        string body = "{ \"objects\": " + new string('[', depth) + new string(']', depth) + " }";
        var e = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(content.WriteScene("deep.scene", body)));
        Assert.Contains("nest more than 64 deep", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DeepChildrenLoadWithTheirPathsAndTooDeepChildrenAreRefusedAtOnce()
    {
        using var content = new TestContent();
        // Builds nested objects N0, N1 and so on, each the only child of the one before, with last
        // innermost: Chain(2, X) gives N0 > N1 > X.
        static string Chain(int depth, string last) =>
            string.Concat(Enumerable.Range(0, depth).Select(i => $"{{ \"name\": \"N{i}\", \"children\": [")) + last + string.Concat(Enumerable.Repeat("] }", depth));
        // 30 objects deep is 61 lists and objects: within the limit. The last object's fault names its whole path.
        var e = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(content.WriteScene("ok.scene", "{ \"objects\": [" + Chain(29, "{ \"name\": \"Last\", \"bad\": 1 }") + "] }")));
        // The unknown key "bad" is there only to provoke a fault, whose path must list N0 to N28
        // and then Last, 30 names in all.
        Assert.Equal("/" + string.Join("/", Enumerable.Range(0, 29).Select(i => $"N{i}")) + "/Last", e.ObjectPath);

        // Four thousand deep (51 s to load when every path was rebuilt from the root) is refused quickly.
        var clock = Stopwatch.StartNew();
        var deep = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(content.WriteScene("deep.scene", "{ \"objects\": [" + Chain(4000, "{ \"name\": \"Last\" }") + "] }")));
        Assert.Contains("nest more than 64 deep", deep.Message, StringComparison.Ordinal);
        // The clock also covers building and writing the file, so the bound is loose on purpose:
        // it catches a load time that grows steeply with depth, not small slowdowns.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }

    [Fact]
    public void ARenamedPrefabGivesItsChildrenTheNewPath()
    {
        using var content = new TestContent();
        // Lid's reference to /Nowhere is broken deliberately, because the fault it raises is what
        // makes Lid's path visible.
        content.AddTemplate("crate", """{ "objects": [ { "name": "crate", "children": [ { "name": "Lid", "components": [ { "type": "Probe", "Other": "/Nowhere" } ] } ] } ] }""");
        var e = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(content.WriteScene("r.scene", """{ "objects": [ { "use": "crate", "name": "Crate7" } ] }""")));
        // The name given where the prefab is used replaces "crate" before the children's paths are
        // formed; otherwise this would read /crate/Lid.
        Assert.Equal("/Crate7/Lid", e.ObjectPath);
    }

    [Theory]
    [InlineData("utf8")]
    [InlineData("large")]
    [InlineData("folder")]
    [InlineData("fifo")]
    public void FilesThatAreNotSceneTextAreRefused(string kind)
    {
        using var content = new TestContent();
        string path = Path.Combine(content.Root, "scenes", "odd.scene");
        string expected;
        switch (kind)
        {
            case "utf8":
                File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes("{\n  \"objects\": [\n    { \"name\": \"A"), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\" } ]\n}")]);
                expected = "odd.scene:3: the file is not valid UTF-8 text";
                break;
            case "large":
                // The JSON is valid, and the spaces alone fill the limit, so the file is over it
                // by just the 17 characters of JSON. Size is the only thing wrong.
                File.WriteAllText(path, "{ \"objects\": [] }" + new string(' ', SceneFileLoader.MaxFileBytes));
                expected = "odd.scene:0: the file is larger than 4 MB";
                break;
            case "folder":
                Directory.CreateDirectory(path);
                expected = "odd.scene:0: cannot be read";
                break;
            default:
                // Opening a named pipe for reading blocks until something opens it for writing,
                // and nothing does here, so the loader must refuse it without waiting. The row
                // ends early where such a pipe cannot be made.
                if (!OperatingSystem.IsLinux() || Process.Start("mkfifo", path) is not { } mk || !mk.WaitForExit(5000) || mk.ExitCode != 0)
                {
                    return;
                }
                expected = "odd.scene:0: cannot be read";
                break;
        }
        Exception? fault = null;
        // An exception that escapes a thread would end the process, so it is caught and handed
        // over in fault. As a background thread, a stuck load cannot keep the process alive after
        // the tests are done.
        var load = new Thread(() =>
        {
            try
            {
                SceneFileLoader.LoadFile(path);
            }
            catch (Exception ex)
            {
                fault = ex;
            }
        })
        { IsBackground = true };
        load.Start();
        // Join must succeed before fault is read: only then has the thread finished and its write
        // become visible here.
        Assert.True(load.Join(TimeSpan.FromSeconds(10)), "the read hung");
        // A load that raises nothing leaves fault null, which fails this check as well.
        var e = Assert.IsType<SceneFileException>(fault);
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FaultsInIncludedFilesAndTemplatesNameWhereTheyWereUsed()
    {
        using var content = new TestContent();
        content.WriteScene("shared/inner.scene", "{ \"objects\": [\n  { \"name\": \"In\", \"position\": [1, 2] } ] }");
        // inner.scene is named without its folder, though top.scene lies one level up: the include
        // is found beside the file that names it.
        content.WriteScene("shared/middle.scene", "{\n  \"include\": [\"inner.scene\"] }");
        content.AddTemplate("gem", "{ \"objects\": [\n\n  { \"name\": \"gem\", \"components\": [ { \"type\": \"Probe\", \"Lable\": \"x\" } ] } ] }");

        var included = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(content.WriteScene("top.scene", "{\n\n  \"include\": [\"shared/middle.scene\"] }")));
        Assert.Equal("inner.scene:2: object /In, field position: expected a list of 3 numbers, found a list (included from middle.scene:2, included from top.scene:3)", included.Message);

        var used = Assert.Throws<SceneFileException>(() => SceneFileLoader.LoadFile(content.WriteScene("gems.scene", "{ \"objects\": [\n  { \"name\": \"Row\", \"children\": [\n    { \"use\": \"gem\" } ] } ] }")));
        // The line belongs to the template's text, but the object path to the scene using it: the
        // template's root sits under Row, giving /Row/gem.
        Assert.StartsWith("gem.scene:3: object /Row/gem, field Probe.Lable", used.Message, StringComparison.Ordinal);
        Assert.EndsWith("(prefab \"gem\" used by /Row/gem, gems.scene:3)", used.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""[ { "name": "A" } ]""", "build.json:1", "entry 0, file")]
    [InlineData("""{ "name": "A", "file": "a.scene" }""", "build.json:1", "expected a list")]
    [InlineData("[\n  { \"name\": \"A\", \"file\": 3 } ]", "build.json:2", "entry 0, file")]
    [InlineData("[\n  { \"name\": \"A\", \"file\": \"a.scene\" }\n  { \"name\": \"B\" } ]", "build.json:3", "expected ','")]
    [InlineData("[ \"a.scene\" ]", "build.json:1", "expected {")]
    [InlineData("[ { \"name\": \"A\", \"file\": \"a\\u0000.scene\" } ]", "build.json:1", "entry 0, file")]
    public void BuildListFaultsNameTheFileAndLine(string body, string where, string problem)
    {
        using var content = new TestContent();
        File.WriteAllText(Path.Combine(content.Root, "scenes", "build.json"), body);
        // Load is given the folder and looks for build.json in it by itself.
        var e = Assert.Throws<SceneFileException>(() => BuildList.Load(Path.Combine(content.Root, "scenes")));
        Assert.StartsWith(where, e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        // The host reports the same fault rather than crashing.
        Assert.Throws<SceneFileException>(() => content.Host().Dispose());
    }

    /// <summary>
    /// A material is reported by its name when it has one and otherwise by its position, as in
    /// "material 0" for the row with only a color. A list or object that cannot be read that far
    /// has just file and line.
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "wood", "color": "brown" } ]""", "materials.json:1: object wood, field color")]
    [InlineData("[\n  { \"name\": \"wood\", \"pattern\": \"Plaid\" } ]", "materials.json:2: object wood, field pattern")]
    [InlineData("""[ { "name": "wood", "gloss": "high" } ]""", "materials.json:1: object wood, field gloss")]
    [InlineData("""[ { "name": "wood", "alpha": 1e39 } ]""", "materials.json:1: object wood, field alpha")]
    [InlineData("""[ { "color": "#FFFFFF" } ]""", "materials.json:1, field material 0")]
    [InlineData("""{ "wood": {} }""", "materials.json:1: expected a list")]
    [InlineData("[ { \"name\": \"wood\" ", "materials.json:1: unterminated object")]
    public void MaterialFileFaultsNameTheFileAndLine(string body, string start)
    {
        using var content = new TestContent();
        string path = Path.Combine(content.Root, "materials.json");
        File.WriteAllText(path, body);
        var e = Assert.Throws<SceneFileException>(() => MaterialFile.Load(path));
        Assert.StartsWith(start, e.Message, StringComparison.Ordinal);
    }
}
