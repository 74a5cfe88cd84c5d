/*
 * Tests the reuse of objects made from templates. InstantiatePooled takes a parked object or makes
 * one, Destroy parks it again instead of ending it, PreparePool fills the pool in advance, and
 * PooledCount tells how many are parked. The tests follow one object through these calls and
 * compare identity, pose, hooks and scene membership. The pool belongs to the runtime's scene
 * manager and not to a scene, so parked objects carry over a scene change.
 */
using System.Numerics;

namespace HarborRoll.Engine.Tests.Core;

public sealed class TemplatePoolTests
{
    private const string Level = """{ "objects": [ { "name": "Ground" } ] }""";

    /// <summary>A burst-like template: a root and a child whose pose the test changes as a burst would.</summary>
    private const string Spark = """
        { "objects": [ { "name": "spark", "components": [ { "type": "Probe", "Label": "S" } ],
            "children": [ { "name": "Piece", "position": [1, 2, 3], "scale": [0.5, 0.5, 0.5] } ] } ] }
        """;

    /// <summary>
    /// Both scenes use the same level text, because only the change between them matters here. The
    /// caller disposes the result.
    /// </summary>
    private static TestContent Content()
    {
        var content = new TestContent(("One", Level), ("Two", Level));
        content.AddTemplate("spark", Spark);
        // The same tree without the journal's hooks, which allocate their lines.
        content.AddTemplate("dust", """{ "objects": [ { "name": "dust", "children": [ { "name": "Piece" }, { "name": "Piece" } ] } ] }""");
        return content;
    }

    /// <summary>
    /// Walks the active scene's whole tree, so a parked object is not counted even though it still
    /// exists.
    /// </summary>
    private static int CountInScene(string name) => SceneManager.ActiveScene!.AllObjects().Count(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void ADestroyedPooledObjectLeavesTheSceneAndComesBackAsANewOne()
    {
        using var content = Content();
        using var host = content.Host();
        host.Start(0);
        var first = SceneManager.InstantiatePooled("spark", new Vector3(5, 0, 0));
        // Held across parking and reuse, so the later checks read the very same child and show
        // that its pose was put back, not that a new child was made.
        var piece = first.FindChild("Piece")!.Transform;
        host.Step();
        piece.LocalPosition = new Vector3(9, 9, 9);
        piece.LocalScale = Vector3.Zero;
        SceneManager.Destroy(first, 0.5f);
        host.StepSeconds(0.45);
        Assert.Equal(1, CountInScene("spark"));

        // Let go: gone from the scene as a destroyed object is, its hooks run, and parked.
        Probe.Journal.Clear();
        host.StepSeconds(0.1);
        Assert.Equal(0, CountInScene("spark"));
        Assert.Null(SceneManager.FindObject("spark"));
        // Updates are filtered out because their number depends on the frames in 0.1 s. What
        // remains is a deactivation with no destroyed line, which is how parking differs from real
        // destruction.
        Assert.Equal(["S:deactivated"], Probe.Journal.Where(e => e != "S:update"));
        Assert.Equal(1, EngineRuntime.Current.Scenes.PooledCount("spark"));

        // Taken again: the same object, where it is asked for, its tree as made, started again.
        Probe.Journal.Clear();
        var again = SceneManager.InstantiatePooled("spark", new Vector3(-2, 1, 0));
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(1, CountInScene("spark"));
        Assert.Equal(new Vector3(-2, 1, 0), again.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), piece.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), piece.LocalScale);
        Assert.Equal(["S:activated"], Probe.Journal);
        host.Step();
        // Start runs again on each reuse but created does not, so state that must be fresh for
        // every use belongs in the activation or start hook.
        Assert.Equal(["S:activated", "S:start", "S:update"], Probe.Journal);
        Assert.Equal(0, EngineRuntime.Current.Scenes.PooledCount("spark"));
    }

    [Fact]
    public void PreparedObjectsAreParkedAndMoreAreMadeWhenAllAreOut()
    {
        using var content = Content();
        using var host = content.Host();
        host.Start(0);
        SceneManager.PreparePool("spark", 2);
        Assert.Equal(2, EngineRuntime.Current.Scenes.PooledCount("spark"));
        Assert.Equal(0, CountInScene("spark"));
        // Preparing again tops up to the count, no further.
        SceneManager.PreparePool("spark", 2);
        Assert.Equal(2, EngineRuntime.Current.Scenes.PooledCount("spark"));

        var a = SceneManager.InstantiatePooled("spark", Vector3.Zero);
        var b = SceneManager.InstantiatePooled("spark", Vector3.Zero);
        // Two were prepared, so the third request finds the pool empty and a new object is made
        // instead of one in use being handed out twice.
        var c = SceneManager.InstantiatePooled("spark", Vector3.Zero);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.Equal(3, CountInScene("spark"));

        // A destroy without a delay parks at once; the plain Instantiate is never pooled.
        SceneManager.Destroy(c);
        Assert.Equal(1, EngineRuntime.Current.Scenes.PooledCount("spark"));
        var plain = SceneManager.Instantiate("spark", Vector3.Zero);
        SceneManager.Destroy(plain);
        Assert.True(plain.IsDestroyed);
        // The count stays at 1: destroying an object made by plain Instantiate ends it and adds
        // nothing to the pool.
        Assert.Equal(1, EngineRuntime.Current.Scenes.PooledCount("spark"));
    }

    [Fact]
    public void ObjectsOutAtASceneChangeAreParkedAndServeTheNextScene()
    {
        using var content = Content();
        using var host = content.Host();
        host.Start(0);
        var spark = SceneManager.InstantiatePooled("spark", Vector3.Zero);
        // The three-second delay is still running when the scene changes, which leaves a pending
        // destroy that must not reach the object's next use.
        SceneManager.Destroy(spark, 3f);
        host.Step();
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal(1, SceneManager.ActiveSceneNumber);
        Assert.False(spark.IsDestroyed);
        Assert.Equal(1, EngineRuntime.Current.Scenes.PooledCount("spark"));

        var again = SceneManager.InstantiatePooled("spark", Vector3.One);
        Assert.Same(spark, again);
        // The object was made in the first scene but must join the active one when taken, or it
        // would be missing from that scene's tree.
        Assert.Same(SceneManager.ActiveScene, again.Scene);
        // Its old delayed destroy was dropped with the old scene: it stays out until destroyed again.
        host.StepSeconds(3.5);
        Assert.Equal(1, CountInScene("spark"));
    }

    [Fact]
    public void TakingAndParkingAPreparedObjectAllocatesNothing()
    {
        using var content = Content();
        using var host = content.Host();
        host.Start(0);
        SceneManager.PreparePool("dust", 2);
        host.Step();
        // One round first: the list of delayed destroys sizes itself.
        for (int round = 0; round < 2; round++)
        {
            // This counter covers the current thread only, so allocations by tests running on
            // other threads do not disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var a = SceneManager.InstantiatePooled("dust", Vector3.Zero);
            var b = SceneManager.InstantiatePooled("dust", Vector3.One);
            // One object goes back through the delayed path and the other at once, so both ways of
            // parking are measured. The 0.2 s stepped below exceeds the 0.1 s delay.
            SceneManager.Destroy(a, 0.1f);
            SceneManager.Destroy(b);
            host.StepSeconds(0.2);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round == 1)
            {
                // Only the second round is held to zero; the first may still grow internal lists.
                Assert.Equal(0, allocated);
            }
        }
        // Both objects are back and no third was made, so the rounds really did reuse the prepared
        // pair.
        Assert.Equal(2, EngineRuntime.Current.Scenes.PooledCount("dust"));
    }
}
