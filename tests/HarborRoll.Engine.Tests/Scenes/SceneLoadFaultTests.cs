/*
 * Covers faults that surface when a scene is requested while another may be running. Requests made
 * through SceneManager take effect in a later host.Step, and a failed one leaves the running scene
 * active and its fault in Scenes.LoadFault, or in the Error of a background load. Starting a host
 * on a bad scene, or calling LoadNow, throws the SceneFileException directly. Scenes are numbered
 * in the order given to TestContent, so the second one is number 1 and its file is s1.scene.
 */
using HarborRoll.Engine.Scenes;
using HarborRoll.Engine.Tests.Core;

namespace HarborRoll.Engine.Tests.Scenes;

/// <summary>Faults found when a scene is asked for, not later: in the templates its components make,
/// and in a scene parsed ahead on a worker while another one runs.</summary>
public sealed class SceneLoadFaultTests
{
    /// <summary>
    /// The label "start" lets a test tell that this scene is still the one running.
    /// </summary>
    private const string Start = """{ "objects": [ { "name": "Thing", "components": [ { "type": "Probe", "Label": "start" } ] } ] }""";
    /// <summary>
    /// A template without faults. It is also copied under the name "trail", and each test breaks
    /// only what it needs.
    /// </summary>
    private const string Spark = """{ "objects": [ { "name": "spark", "components": [ { "type": "Probe", "Label": "s" } ] } ] }""";

    /// <summary>
    /// Each row breaks one template, with null meaning its file is deleted. The scene never sets
    /// Trail, so "trail" comes from the field's default, which shows that defaults are checked too.
    /// The blame differs: SparkMaker for the template named on the class, SparkMaker.Trail for the
    /// one named by the field.
    /// </summary>
    [Theory]
    [InlineData("spark", """{ "objects": [ { "name": "spark", "position": [0, 1e39, 0] } ] }""", "spark.scene:1: object /spark, field position", "template \"spark\" made by SparkMaker of /Gem, s1.scene:2")]
    [InlineData("spark", null, "spark.scene:0: there is no such file", "template \"spark\" made by SparkMaker of /Gem")]
    [InlineData("trail", """{ "objects": [ { "name": "trail", "components": [ { "type": "Probe", "Lable": "x" } ] } ] }""", "trail.scene:1: object /trail, field Probe.Lable", "template \"trail\" made by SparkMaker.Trail of /Gem")]
    public void TemplatesAComponentMakesAreCheckedWhenTheSceneLoads(string broken, string? body, string start, string usedBy)
    {
        using var content = new TestContent(("Start", Start), ("Level", "{ \"objects\": [\n  { \"name\": \"Gem\", \"components\": [ { \"type\": \"SparkMaker\" } ] } ] }"));
        content.AddTemplate("spark", Spark);
        content.AddTemplate("trail", Spark.Replace("spark", "trail", StringComparison.Ordinal));
        if (body == null)
        {
            File.Delete(Path.Combine(content.Root, "templates", broken + ".scene"));
        }
        else
        {
            content.AddTemplate(broken, body);
        }
        using var host = content.Host();
        host.Start(0);

        // This only places the request. The load is tried in the next Step, which must not throw
        // but keep the fault and leave scene 0 active.
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
        var fault = host.Runtime.Scenes.LoadFault;
        Assert.NotNull(fault);
        Assert.StartsWith(start, fault.Message, StringComparison.Ordinal);
        Assert.Contains(usedBy, fault.Message, StringComparison.Ordinal);
        Assert.Throws<SceneFileException>(() => host.Runtime.Scenes.LoadNow(1));
    }

    [Fact]
    public void ATemplateNamedBySceneDataMustBeATemplateName()
    {
        // From the templates folder this path leads to s0.scene, the very file being written, so
        // the refusal is due to the form of the name and not to a missing file.
        using var content = new TestContent(("Level", "{ \"objects\": [\n  { \"name\": \"Gem\", \"components\": [\n    { \"type\": \"SparkMaker\", \"Trail\": \"../scenes/s0\" } ] } ] }"));
        content.AddTemplate("spark", Spark);
        using var host = content.Host();
        var e = Assert.Throws<SceneFileException>(() => host.Start(0));
        Assert.Equal(("s0.scene", 3, "/Gem", "SparkMaker.Trail"), (e.File, e.LineNumber, e.ObjectPath, e.Field));
    }

    [Fact]
    public void ASceneWithSoundTemplatesLoadsAndMakesThem()
    {
        // Trail is pointed at "spark", so the one template added covers both that Burst makes.
        using var content = new TestContent(("Level", """{ "objects": [ { "name": "Gem", "components": [ { "type": "SparkMaker", "Trail": "spark" } ] } ] }"""));
        content.AddTemplate("spark", Spark);
        using var host = content.Host();
        host.Start(0);
        SceneManager.FindComponent<SparkMaker>()!.Burst();
        Assert.NotNull(SceneManager.FindObject("spark"));
    }

    [Fact]
    public void AFaultyScenePrefetchedOnAWorkerIsReportedWhenAskedForAndTheRunningSceneGoesOn()
    {
        string deep = "{ \"objects\": " + new string('[', 30_000) + new string(']', 30_000) + " }";
        using var content = new TestContent(("Start", Start), ("Deep", deep));
        using var host = content.Host();
        host.Start(0);
        host.Runtime.Scenes.Prefetch([1]);
        // Waiting makes sure the parse has already failed before the frames run, so the null
        // LoadFault below shows a fault held back, not one still to come.
        host.Runtime.Scenes.WaitForBackgroundParses();
        host.Step(5);
        Assert.Equal("start", SceneManager.FindComponent<Probe>()!.Label);
        Assert.Null(host.Runtime.Scenes.LoadFault);

        // Only now is the scene asked for, and the fault found earlier by the worker comes out.
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
        Assert.StartsWith("s1.scene:1: lists and objects nest more than 64 deep", host.Runtime.Scenes.LoadFault?.Message, StringComparison.Ordinal);
        host.Step(5);
        Assert.Equal("start", SceneManager.FindComponent<Probe>()!.Label);

        // Loaded in the background as well, the fault comes back the same way.
        var load = SceneManager.LoadSceneAsync(1)!;
        // Frames take no real time here: step until the worker has had time to fail.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // Stepping inside the wait is needed because the outcome of a background load is
            // looked for frame by frame.
            host.Step();
            return load.Error != null;
        }, TimeSpan.FromSeconds(10)));
        Assert.StartsWith("s1.scene:1: lists and objects nest more than 64 deep", load.Error, StringComparison.Ordinal);
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
    }
}
