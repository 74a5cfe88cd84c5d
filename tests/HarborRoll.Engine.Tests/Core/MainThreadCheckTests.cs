/*
 * Checks that engine state refuses access from a worker thread and that posted work respects the
 * life of its owner. Touches supplies operation names, Touch turns a name into a real call, and
 * the theory runs that call first on a worker, where it must throw, and then on the test's own
 * thread, where it must succeed. The last test posts actions from a worker through the dispatcher
 * and destroys one owner before the frame that would run them.
 */
using System.Collections;
using System.Numerics;

namespace HarborRoll.Engine.Tests.Core;

/// <summary>Scene objects, scene changes, the store and the scheduler fail loudly when a worker thread
/// touches them; work handed to the main thread for a component that is gone by then is dropped.</summary>
public sealed class MainThreadCheckTests
{
    private const string Scene = """{ "objects": [ { "name": "Thing", "components": [ { "type": "Probe", "Label": "t" } ] }, { "name": "Other" } ] }""";

    /// <summary>
    /// Each name selects a branch of Touch. "cancel call" is the one handled by its default branch,
    /// so a new name needs a case of its own there or it would test CancelCall again.
    /// </summary>
    public static TheoryData<string> Touches() =>
    [
        "activate", "move", "scale", "turn", "parent", "add component", "enable", "destroy", "destroy component",
        "make", "load scene", "keep across loads", "set preference", "call later", "start routine", "cancel call",
    ];

    private static void Touch(string what, SceneObject thing, Probe probe)
    {
        switch (what)
        {
            case "activate": thing.SetActive(false); break;
            case "move": thing.Transform.Position = new Vector3(1, 2, 3); break;
            case "scale": thing.Transform.LocalScale = new Vector3(2); break;
            case "turn": thing.Transform.LocalEulerAngles = new Vector3(0, 90, 0); break;
            case "parent": thing.SetParent(SceneManager.FindObject("Other")); break;
            case "add component": thing.AddComponent<Probe>(); break;
            case "enable": probe.Enabled = false; break;
            case "destroy": SceneManager.Destroy(thing); break;
            case "destroy component": SceneManager.Destroy(probe); break;
            case "make": SceneManager.Instantiate("spark", Vector3.Zero); break;
            case "load scene": SceneManager.LoadScene(0); break;
            case "keep across loads": SceneManager.KeepAcrossLoads(thing); break;
            case "set preference": Prefs.SetInt("fromWorker", 1); break;
            case "call later": probe.CallLater(nameof(Probe.OnClickedHere), 0f); break;
            case "start routine": probe.StartRoutine(Nothing()); break;
            default: probe.CancelCall(nameof(Probe.OnClickedHere)); break;
        }
    }

    /// <summary>
    /// The smallest routine that can be started: it yields once and ends, so only the act of
    /// starting it is under test.
    /// </summary>
    private static IEnumerator Nothing()
    {
        yield return null;
    }

    [Theory]
    [MemberData(nameof(Touches))]
    public void AWorkerTouchingMainThreadStateFailsAtOnceAndChangesNothing(string what)
    {
        using var content = new TestContent(("One", Scene));
        content.AddTemplate("spark", """{ "objects": [ { "name": "spark" } ] }""");
        using var host = content.Host();
        host.Start(0);
        var thing = SceneManager.FindObject("Thing")!;
        var probe = thing.GetComponent<Probe>()!;
        // An exception that escapes a thread ends the process, so the worker stores it here. It is
        // read only after Join, when the worker has finished writing.
        Exception? fault = null;
        var worker = new Thread(() =>
        {
            try
            {
                Touch(what, thing, probe);
            }
            catch (Exception e)
            {
                fault = e;
            }
        });
        worker.Start();
        worker.Join();

        var e = Assert.IsType<InvalidOperationException>(fault);
        Assert.Contains("not on the main thread", e.Message, StringComparison.Ordinal);
        // Two frames give anything that slipped through, such as a call queued with zero delay or
        // a scene load, time to show its effect before the state is compared.
        host.Step(2);
        Assert.True(thing.ActiveInHierarchy && probe.Enabled && !thing.IsDestroyed);
        // These are the values the scene text gave the object: no position, unit scale and no
        // parent. "move" would have left (1, 2, 3), "scale" a scale of 2, and "parent" the object
        // "Other".
        Assert.Equal((Vector3.Zero, Vector3.One, null), (thing.Transform.Position, thing.Transform.LocalScale, thing.Parent));
        // One component rules out an added Probe, no clicks rule out the delayed call, and 0 is
        // what an unset preference reads as.
        Assert.Equal((1, 0, 0), (thing.Components.Count, probe.ClickCount, Prefs.GetInt("fromWorker")));
        Assert.Null(SceneManager.FindObject("spark"));

        // The same touch on the main thread goes through.
        Touch(what, thing, probe);
    }

    [Fact]
    public void WorkPostedForAComponentDestroyedBeforeItRunsIsDropped()
    {
        using var content = new TestContent(("One", Scene));
        using var host = content.Host();
        host.Start(0);
        var probe = SceneManager.FindComponent<Probe>()!;
        var other = SceneManager.FindObject("Other")!.AddComponent<Probe>();
        var ran = new List<string>();
        var worker = new Thread(() =>
        {
            host.Runtime.Dispatcher.Post(probe, () => ran.Add("destroyed"));
            host.Runtime.Dispatcher.Post(other, () => ran.Add("alive"));
            host.Runtime.Dispatcher.Post(() => ran.Add("no owner"));
        });
        worker.Start();
        worker.Join();
        // The owner goes after the posts are queued and before the frame that runs them, so the
        // check for a living owner has to happen at run time, not when posting.
        SceneManager.Destroy(probe.Owner);

        host.Step();
        // The surviving actions keep their posting order, and an action posted without an owner
        // runs regardless.
        Assert.Equal(["alive", "no owner"], ran);
    }
}
