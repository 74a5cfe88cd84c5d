using HarborRoll.Engine.Hosting;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>The renderer's GPU copies over scene changes, in a real window: what the scene before the
/// last one drew and the open one does not is freed, and is made again when it is drawn again.</summary>
public sealed class RendererReleaseWindowTests : IDisposable
{
    private const int WindowScene = 1;
    private const int Night = 3;

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "harborroll-release-tests", Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void MaterialsOfTheSceneBeforeTheLastAreFreedAndMadeAgainWhenDrawnAgain()
    {
        string shot = Path.Combine(dataDir, "shots", "frame.png");
        using var log = Log.Capture();
        EngineRuntime? runtime = null;
        var drawn = new Dictionary<int, int>();
        var afterLoad = new List<int>();
        // The window scene (ball, red, stone), the night (lamp, water, white), the window scene again.
        var loads = new Dictionary<int, int> { [2] = Night, [4] = WindowScene };
        int code = DesktopHost.Run(new HostOptions
        {
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Rendering", "content"),
            DataDirectory = dataDir,
            FaultsAreFatal = true,
        }, new DesktopOptions
        {
            StartScene = WindowScene,
            Frames = 6,
            ScreenshotPath = shot,
            Install = r => runtime = r,
            FrameEnded = f =>
            {
                var renderer = DesktopHost.Renderer!;
                if (f.Number == 1)
                {
                    // After the host's own handler, which frees as the scene opens.
                    runtime!.Scenes.SceneLoaded += _ => afterLoad.Add(renderer.Cached.Materials);
                }
                drawn[f.Number] = renderer.Cached.Materials;
                if (loads.TryGetValue(f.Number, out int next))
                {
                    runtime!.Scenes.RequestLoad(next);
                }
            },
        });
        Assert.Equal(0, code);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(3, drawn[2]);
        // Opening the night frees nothing (the window scene was the one before); it adds its own three.
        Assert.Equal(3, afterLoad[0]);
        Assert.Equal(6, drawn[4]);
        // Opening the window scene again frees its own three (drawn two scenes ago), then makes them again.
        Assert.Equal(3, afterLoad[1]);
        Assert.Equal(6, drawn[6]);
        var img = FrameImage.Load(shot);
        static bool Red((byte R, byte G, byte B) p) => p.R > 120 && p.G < 70 && p.B < 70;
        Assert.True(img.Count(0, 0, 640, 720, Red) > 8000, "the red box made again is missing");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
