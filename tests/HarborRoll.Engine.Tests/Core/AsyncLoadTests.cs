/*
 * Checks when a requested scene becomes the active one, by stepping frames by hand through a
 * headless host. The tests build their scenes in a TestContent, start scene 0, request another
 * load and then look at SceneManager before and after a Step. Parsing is awaited through
 * load.Parse, while activation shows only after a frame, so the two stages can be told apart.
 */
namespace HarborRoll.Engine.Tests.Core;

public class AsyncLoadTests
{
    [Fact]
    public async Task AsyncLoadHoldsAtPointNineUntilActivationIsAllowed()
    {
        using var content = new TestContent(("One", """{ "objects": [ { "name": "First" } ] }"""), ("Two", """{ "objects": [ { "name": "Second" } ] }"""));
        using var host = content.Host();
        host.Start(0);
        var load = SceneManager.LoadSceneAsync(1)!;
        Assert.True(load.Progress < 0.9f);
        await load.Parse;
        host.Step();
        Assert.Equal(0.9f, load.Progress);
        // Thirty more frames change nothing while AllowActivation is unset, so the load is waiting
        // for permission and not just for time.
        host.Step(30);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Equal(0, SceneManager.ActiveSceneNumber);

        load.AllowActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal(1, SceneManager.ActiveSceneNumber);
        Assert.NotNull(SceneManager.FindObject("Second"));
        Assert.Null(SceneManager.FindObject("First"));
    }

    [Fact]
    public async Task ParseRunsOffTheMainThread()
    {
        using var content = new TestContent(("One", """{ "objects": [] }"""), ("Two", """{ "objects": [] }"""));
        using var host = content.Host();
        host.Start(0);
        var load = SceneManager.LoadSceneAsync(1)!;
        await load.Parse;
        Assert.True(load.Parse.IsCompletedSuccessfully);
        // The scene objects are still only made inside a frame.
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
    }

    [Fact]
    public void AnImmediateLoadWinsOverAPendingAsyncLoad()
    {
        using var content = new TestContent(("A", """{ "objects": [] }"""), ("B", """{ "objects": [] }"""), ("C", """{ "objects": [] }"""));
        using var host = content.Host();
        host.Start(0);
        var load = SceneManager.LoadSceneAsync(1)!;
        // Permission is given before any frame runs, so only the later LoadScene(2) can keep scene
        // 1 from activating. Five frames leave the async load time to finish if it had not been
        // cancelled.
        load.AllowActivation = true;
        SceneManager.LoadScene(2);
        host.Step(5);
        Assert.Equal(2, SceneManager.ActiveSceneNumber);
        Assert.True(load.IsCancelled);
        Assert.False(load.IsDone);
    }

    [Fact]
    public void UnknownSceneNumberOrNameIsLoggedAndIgnored()
    {
        using var content = new TestContent(("A", """{ "objects": [] }"""));
        using var host = content.Host();
        host.Start(0);
        // Capture starts after the host does, so the count of two covers the two bad requests:
        // number 7 with a single scene, and an unknown name.
        using var log = Log.Capture();
        SceneManager.LoadScene(7);
        SceneManager.LoadScene("Lv 99");
        host.Step();
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
