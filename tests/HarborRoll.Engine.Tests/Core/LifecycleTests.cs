/*
 * Pins down the order in which objects and components live and die, mostly by reading
 * Probe.Journal, a shared list to which Probe components add a "label:hook" line. The tests load
 * small scenes into a headless host, clear the journal just before the step of interest and
 * compare the lines that follow. Others cover delayed destruction, objects that outlive a scene
 * change, lookups and templates. Since the journal and Survivor.Instance are static, a test must
 * clear them before relying on what they hold.
 */
namespace HarborRoll.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// A is the parent of B and of an inactive object labelled H, so one tree shows both parent and
    /// child order and the silence of inactive objects.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "A", "components": [ { "type": "Probe", "Label": "A" } ],
              "children": [
                { "name": "B", "components": [ { "type": "Probe", "Label": "B" } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "Probe", "Label": "H" } ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void LoadRunsCreatedThenActivatedDepthFirstAndStartBeforeFirstUpdate()
    {
        using var content = new TestContent(("One", Scene), ("Two", """{ "objects": [] }"""));
        using var host = content.Host();
        Probe.Journal.Clear();
        host.Start(0);
        // Each object finishes both hooks before its child begins: A is already activated when B
        // is created. H is absent because it is inactive.
        Assert.Equal(["A:created", "A:activated", "B:created", "B:activated"], Probe.Journal);

        Probe.Journal.Clear();
        host.Step();
        // Starts come as a group ahead of the updates, so B has started before A's first update
        // runs.
        Assert.Equal(["A:start", "B:start", "A:update", "B:update"], Probe.Journal);
    }

    [Fact]
    public void InactiveObjectRunsNoHookUntilActivated()
    {
        using var content = new TestContent(("One", Scene));
        using var host = content.Host();
        host.Start(0);
        host.Step();
        Probe.Journal.Clear();
        // Reached through its parent because SceneManager.FindObject skips inactive objects.
        var hidden = SceneManager.ActiveScene!.RootObjects[0].FindChild("Hidden")!;
        hidden.SetActive(true);
        Assert.Equal(["H:created", "H:activated"], Probe.Journal);
        host.Step();
        Assert.Contains("H:start", Probe.Journal);

        Probe.Journal.Clear();
        hidden.SetActive(false);
        hidden.SetActive(true);
        // Switching off and on again repeats neither created nor start; those belong to the first
        // activation.
        Assert.Equal(["H:deactivated", "H:activated"], Probe.Journal);
    }

    [Fact]
    public void SceneChangeDestroysChildrenFirstAtTheEndOfTheFrame()
    {
        using var content = new TestContent(("One", Scene), ("Two", """{ "objects": [] }"""));
        using var host = content.Host();
        host.Start(0);
        host.Step();
        Probe.Journal.Clear();
        SceneManager.LoadScene(1);
        // LoadScene only records the request: no hook has run and scene 0 is still active until
        // the frame is stepped.
        Assert.Empty(Probe.Journal);
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
        host.Step();
        Assert.Equal(1, SceneManager.ActiveSceneNumber);
        // The old scene gets its full update first. Teardown then goes from child to parent, and
        // each object is deactivated before it is destroyed.
        Assert.Equal(["A:update", "B:update", "B:deactivated", "B:destroyed", "A:deactivated", "A:destroyed"], Probe.Journal);
    }

    [Fact]
    public void DestroyNowAndAfterADelay()
    {
        using var content = new TestContent(("One", Scene));
        using var host = content.Host();
        host.Start(0);
        var a = SceneManager.FindObject("A")!;
        var b = SceneManager.FindObject("B")!;
        SceneManager.Destroy(b, 0.5f);
        // 0.45 s falls short of the 0.5 s delay; the further 0.1 s brings the total to 0.55 s and
        // passes it.
        host.StepSeconds(0.45);
        Assert.False(b.IsDestroyed);
        host.StepSeconds(0.1);
        Assert.True(b.IsDestroyed);
        Assert.Null(SceneManager.FindObject("B"));
        SceneManager.Destroy(a);
        Assert.True(a.IsDestroyed);
        Assert.False(SceneObject.Exists(a));
    }

    [Fact]
    public void SurvivorOutlivesLoadsAndALaterCopyRemovesItself()
    {
        const string withSurvivor = """{ "objects": [ { "name": "Keeper", "components": [ { "type": "Survivor" } ] } ] }""";
        using var content = new TestContent(("Home", withSurvivor), ("Other", """{ "objects": [] }"""));
        using var host = content.Host();
        // Cleared so that a survivor left by an earlier run is not taken for the one this scene
        // makes.
        Survivor.Instance = null;
        host.Start(0);
        var first = Survivor.Instance!;
        SceneManager.LoadScene(1);
        host.Step();
        Assert.False(first.IsDestroyed);
        Assert.Same(first, SceneManager.FindComponent<Survivor>());

        // Loading Home again makes a second Keeper from the same scene text. One survivor remains
        // after the frame, and it is the first instance, so the newcomer is the one that went.
        SceneManager.LoadScene(0);
        host.Step();
        var all = new List<Survivor>();
        host.Runtime.Scenes.FindAllComponents(all);
        Assert.Single(all);
        Assert.Same(first, all[0]);
    }

    [Fact]
    public void FindsByNameTagAndTypeAmongActiveObjectsOnly()
    {
        using var content = new TestContent(("One", """
            { "objects": [
              { "name": "Sea", "tag": "water" },
              { "name": "Off", "tag": "gem", "active": false, "components": [ { "type": "Probe" } ] }
            ] }
            """));
        using var host = content.Host();
        host.Start(0);
        Assert.Equal("Sea", SceneManager.FindWithTag("water")!.Name);
        // "Off" carries this tag, this name and a Probe, yet all three lookups return null because
        // it is inactive.
        Assert.Null(SceneManager.FindWithTag("gem"));
        Assert.Null(SceneManager.FindObject("Off"));
        Assert.Null(SceneManager.FindComponent<Probe>());
    }

    [Fact]
    public void TemplatesAreMadeAtAPositionAndRunTheirHooks()
    {
        using var content = new TestContent(("One", """{ "objects": [] }"""));
        content.AddTemplate("Splash", """{ "objects": [ { "name": "Splash", "components": [ { "type": "Probe", "Label": "S" } ], "children": [ { "name": "Drop" } ] } ] }""");
        using var host = content.Host();
        host.Start(0);
        Probe.Journal.Clear();
        var made = SceneManager.Instantiate("Splash", new System.Numerics.Vector3(1, 2, 3));
        Assert.Equal(["S:created", "S:activated"], Probe.Journal);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.Position);
        Assert.Equal("Drop", made.GetChild(0).Name);
        // A name that steps out to a parent folder is refused with an exception instead of being
        // looked up.
        Assert.Throws<ArgumentException>(() => SceneManager.Instantiate("../s0", default));
    }

    [Fact]
    public void AStartHookThatKeepsItsObjectDoesNotDelayTheNextComponent()
    {
        using var content = new TestContent(("One", """
            { "objects": [
              { "name": "Keeper", "components": [ { "type": "KeepOnStart" } ] },
              { "name": "Next", "components": [ { "type": "Probe", "Label": "N" } ] }
            ] }
            """));
        using var host = content.Host();
        host.Start(0);
        Probe.Journal.Clear();
        host.Step();
        // KeepOnStart moves its object out of the scene while starts are being run. The next
        // component must still start and update in this same frame, so the move may not make the
        // pass skip an entry.
        Assert.Equal(["N:start", "N:update"], Probe.Journal);
        Assert.Contains(SceneManager.FindObject("Keeper")!, host.Runtime.Scenes.Persistent.RootObjects);
    }
}
