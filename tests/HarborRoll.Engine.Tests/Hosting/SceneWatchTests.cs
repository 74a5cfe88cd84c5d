/*
 * Runs a `SceneWatch` against real scene and template files while a headless host is running. Each
 * round saves a file, calls `Poll` and then steps the host once before looking at the outcome, so
 * a reload has had its frame to take effect. Later saves pass a larger `secondsLater` than earlier
 * ones.
 */
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Tests.Core;

namespace HarborRoll.Engine.Tests.Hosting;

public class SceneWatchTests
{
    private static void Save(string path, string body, int secondsLater)
    {
        File.WriteAllText(path, body);
        // File times can be coarse: each save is dated later than the one before.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(secondsLater));
    }

    [Fact]
    public void ASavedSceneOrPrefabReloadsAndAFaultKeepsTheRunningScene()
    {
        using var content = new TestContent(("Lv", """{ "objects": [ { "use": "post", "name": "Post1" } ] }"""));
        content.AddTemplate("post", """{ "objects": [ { "name": "post", "tag": "short" } ] }""");
        string scene = Path.Combine(content.Root, "scenes", "s0.scene");
        string template = Path.Combine(content.Root, "templates", "post.scene");
        using var host = content.Host();
        host.Start(0);
        // The zero time span lets the polls below follow each other without waiting.
        var watch = new SceneWatch(host.Runtime, 0, content.Root, TimeSpan.Zero);
        int reloaded = 0;
        watch.Reloaded += _ => reloaded++;

        // Nothing has been saved yet, so this poll must not count as a reload.
        watch.Poll();
        host.Step();
        Assert.Equal(0, watch.Reloads);

        Save(scene, """{ "objects": [ { "use": "post", "name": "Post1" }, { "name": "Added" } ] }""", 1);
        watch.Poll();
        host.Step();
        Assert.NotNull(SceneManager.FindObject("Added"));
        Assert.Equal(1, reloaded);

        // The scene file is untouched here; `Post1` gets its tag from the template, so "tall"
        // proves that a template change rebuilds the scene.
        Save(template, """{ "objects": [ { "name": "post", "tag": "tall" } ] }""", 2);
        watch.Poll();
        host.Step();
        Assert.Equal("tall", SceneManager.FindObject("Post1")!.Tag);

        Save(scene, "{ \"objects\": [\n  { \"name\": \"Broken\", \"colour\": 1 }\n] }", 3);
        watch.Poll();
        host.Step();
        Assert.StartsWith("s0.scene:2: object /Broken, field colour", watch.Fault);
        Assert.NotNull(SceneManager.FindObject("Added"));
        Assert.Equal(2, watch.Reloads);

        Save(scene, """{ "objects": [ { "name": "Fixed" } ] }""", 4);
        watch.Poll();
        host.Step();
        // A good load clears the fault. The three reloads are scene, template and scene; the
        // broken save added none.
        Assert.Null(watch.Fault);
        Assert.NotNull(SceneManager.FindObject("Fixed"));
        Assert.Equal(3, watch.Reloads);
    }

    [Fact]
    public void AStartSceneWithAFaultIsWatchedUntilItLoads()
    {
        // Scene 0 is valid so that the host can start. In scene 1 the name is a number, which
        // makes loading it fail.
        using var content = new TestContent(("Empty", """{ "objects": [] }"""), ("Lv", """{ "objects": [ { "name": 3 } ] }"""));
        using var host = content.Host();
        host.Start(0);
        var watch = new SceneWatch(host.Runtime, 1, content.Root, TimeSpan.Zero);
        // The fault is there before any `Poll`: creating the watch already tries scene 1.
        Assert.Contains("s1.scene:1", watch.Fault, StringComparison.Ordinal);

        Save(Path.Combine(content.Root, "scenes", "s1.scene"), """{ "objects": [ { "name": "Now" } ] }""", 1);
        watch.Poll();
        host.Step();
        Assert.Null(watch.Fault);
        Assert.Equal(1, SceneManager.ActiveSceneNumber);
        Assert.NotNull(SceneManager.FindObject("Now"));
    }
}
