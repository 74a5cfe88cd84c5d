using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>The first scene's patterns painted on workers before its first frame, headless, on the
/// test content's window scene (a stone floor, a red box without a pattern, a checkered ball).</summary>
public sealed class PatternPrepaintTests : IDisposable
{
    private static HostOptions Options(string content) => new() { ContentDirectory = content };

    private static string TestContent => Path.Combine(AppContext.BaseDirectory, "Rendering", "content");

    private static Material Named(string name) => AssetLibrary.FindMaterial(name) ?? throw new InvalidOperationException($"no material {name}");

    public PatternPrepaintTests()
    {
        PatternPrepaint.Forget();
    }

    public void Dispose() => PatternPrepaint.Forget();

    [Fact]
    public async Task TheScenesPatternsAreHandedOutOnceWithTheirMipmaps()
    {
        await PatternPrepaint.StartForScene(Options(TestContent), 1);
        var ball = Named("demo_ball");
        var stone = Named("demo_stone");

        var chain = PatternPrepaint.Take(ball);
        Assert.NotNull(chain);
        int size = PatternTextures.DefaultSize;
        var painted = PatternTextures.Generate(ball.Pattern, ball.Color, ball.SecondaryColor);
        Assert.Equal(MipmapChain.Build(painted, size, size, 4, out _), chain);
        Assert.NotNull(PatternPrepaint.Take(stone));

        // Once taken it is gone; the red box has no pattern, and the wood is not in the scene.
        Assert.Null(PatternPrepaint.Take(ball));
        Assert.Null(PatternPrepaint.Take(Named("demo_red")));
        Assert.Null(PatternPrepaint.Take(Named("demo_wood")));
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public async Task ASceneOutsideTheBuildListPaintsNothing(int scene)
    {
        await PatternPrepaint.StartForScene(Options(TestContent), scene);
        Assert.Null(PatternPrepaint.Take(Named("demo_ball")));
    }

    [Fact]
    public async Task AFaultyScenePaintsNothingAndLeavesTheFaultToTheLoad()
    {
        string content = Path.Combine(Path.GetTempPath(), "harborroll-prepaint-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(content, "scenes", "build.json"), """[{"name": "Broken", "file": "broken.scene"}]""");
            File.WriteAllText(Path.Combine(content, "scenes", "broken.scene"), """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""");
            using var log = Log.Capture();
            // It ends without throwing: the scene's own load is what reports the fault.
            await PatternPrepaint.StartForScene(Options(content), 0);
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
