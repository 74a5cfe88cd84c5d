/*
 * Shows when scene and template files are read by rewriting them on disk after a background parse
 * and looking at which text the loaded scene holds. Every generated object carries a Probe whose
 * label identifies the version of the file it came from. The order matters throughout: prefetch,
 * wait for the parses, change the file, then load and step. The same trick shows which parsed
 * scenes survive a release of unused assets.
 */
using HarborRoll.Engine.Scenes;
using HarborRoll.Engine.Tests.Core;

namespace HarborRoll.Engine.Tests.Scenes;

public sealed class BackgroundParseTests
{
    /// <summary>
    /// The label goes into the JSON as it is, without escaping, so it must hold no quotes or
    /// backslashes.
    /// </summary>
    private static string Scene(string label) => $$"""{ "objects": [ { "name": "Thing", "components": [ { "type": "Probe", "Label": "{{label}}" } ] } ] }""";

    private static string LabelInScene() => SceneManager.FindComponent<Probe>()!.Label;

    private static string FileOf(TestContent content, int index) => Path.Combine(content.Root, "scenes", $"s{index}.scene");

    [Fact]
    public void APrefetchedSceneLoadsWithoutReadingItsFileAgain()
    {
        using var content = new TestContent(("Start", Scene("start")), ("Next", Scene("as prefetched")), ("Other", Scene("other")));
        using var host = content.Host();
        host.Start(0);
        host.Runtime.Scenes.Prefetch([1]);
        // Without this wait the background parse could still be reading when the file is
        // overwritten, and the outcome would depend on timing.
        host.Runtime.Scenes.WaitForBackgroundParses();
        File.WriteAllText(FileOf(content, 1), Scene("changed on disk"));
        File.WriteAllText(FileOf(content, 2), Scene("other, changed on disk"));

        SceneManager.LoadScene(1);
        // The step carries out the requested load, so the label is looked up after it.
        host.Step();
        Assert.Equal("as prefetched", LabelInScene());

        // A scene that was not prefetched is read when it loads.
        SceneManager.LoadScene(2);
        host.Step();
        Assert.Equal("other, changed on disk", LabelInScene());
    }

    [Fact]
    public void ReleasingUnusedAssetsKeepsThePrefetchedScenesAndDropsTheRest()
    {
        using var content = new TestContent(("Start", Scene("start")), ("Kept", Scene("kept")), ("Dropped", Scene("dropped")));
        using var host = content.Host();
        var scenes = host.Runtime.Scenes;
        host.Start(0);
        // Parses scene 2 directly, which leaves a parsed copy that is on no prefetch list: the one
        // the release below should drop.
        scenes.ParseScene(scenes.BuildList.ByNumber(2)!);
        scenes.Prefetch([1]);
        scenes.WaitForBackgroundParses();

        // One scene is released: number 2. Number 0 is running and number 1 is on the prefetch
        // list, and the labels read below confirm which copy was kept.
        Assert.Equal(1, scenes.ReleaseUnusedAssets());
        File.WriteAllText(FileOf(content, 1), Scene("kept, changed on disk"));
        File.WriteAllText(FileOf(content, 2), Scene("dropped, changed on disk"));
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal("kept", LabelInScene());
        SceneManager.LoadScene(2);
        host.Step();
        Assert.Equal("dropped, changed on disk", LabelInScene());

        // A new list replaces the old one: scene 1 is no longer kept once it is not running.
        scenes.Prefetch([0]);
        scenes.WaitForBackgroundParses();
        Assert.Equal(1, scenes.ReleaseUnusedAssets());
    }

    [Fact]
    public void ABrokenPrefetchedSceneIsReportedWhenItLoadsAndTheGameStaysPut()
    {
        using var content = new TestContent(("Start", Scene("start")), ("Broken", """{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchThing" } ] } ] }"""));
        using var host = content.Host();
        host.Start(0);
        // Number 7 lies outside the two-scene build list, and Prefetch is expected to accept it
        // without throwing.
        host.Runtime.Scenes.Prefetch([1, 7]);
        host.Runtime.Scenes.WaitForBackgroundParses();
        // Capturing starts after the parses have ended, so the single error found below was logged
        // by the load and not by the prefetch.
        using var log = Log.Capture();

        SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("unknown component type \"NoSuchThing\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TemplatesAreReadWhenTheRuntimeStartsNotWhenFirstMade()
    {
        using var content = new TestContent(("Start", Scene("start")));
        content.AddTemplate("spark", """{ "objects": [ { "name": "spark", "components": [ { "type": "Probe", "Label": "as at start" } ] } ] }""");
        using var host = content.Host();
        // The host exists but has not started a scene; waiting here lets the template parse finish
        // before the file is replaced.
        host.Runtime.Scenes.WaitForBackgroundParses();
        content.AddTemplate("spark", """{ "objects": [ { "name": "spark", "components": [ { "type": "Probe", "Label": "changed on disk" } ] } ] }""");
        host.Start(0);

        var spark = SceneManager.Instantiate("spark", System.Numerics.Vector3.Zero);
        Assert.Equal("as at start", spark.GetComponent<Probe>()!.Label);

        // A template that does not exist still fails when it is asked for.
        Assert.Throws<SceneFileException>(() => SceneManager.Instantiate("nothing", System.Numerics.Vector3.Zero));
    }
}
