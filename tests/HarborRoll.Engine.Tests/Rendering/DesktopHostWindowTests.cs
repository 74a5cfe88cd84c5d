using HarborRoll.Engine.Hosting;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>The desktop host in a real window (under Xvfb in CI), on the test content's window scene:
/// a stone floor, a red box on the left, a checkered ball on the right, a title label at the top left
/// and an orange "Play" button at the bottom.</summary>
public sealed class DesktopHostWindowTests : IDisposable
{
    private const int WindowScene = 1;

    private const int NightScene = 3;

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "harborroll-window-tests", Guid.NewGuid().ToString("N"));

    private static HostOptions Options(string dataDir) => new()
    {
        ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Rendering", "content"),
        DataDirectory = dataDir,
        FaultsAreFatal = true,
    };

    [WindowFact]
    public void DrawsTheLitSceneWithTheEngineRightOnTheRightAndTheUiOverIt()
    {
        string shot = Path.Combine(dataDir, "shots", "frame.png");
        using var log = Log.Capture();
        int frames = 0;
        int staticCalls = -1;
        int code = DesktopHost.Run(Options(dataDir), new DesktopOptions
        {
            StartScene = WindowScene,
            Frames = 12,
            ScreenshotPath = shot,
            FrameEnded = f =>
            {
                frames = f.Number;
                staticCalls = f.Render.StaticDrawCalls;
            },
        });
        Assert.Equal(0, code);
        Assert.Equal(12, frames);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // The floor and the box keep still: they are drawn merged, one call per material.
        Assert.InRange(staticCalls, 1, 2);

        var img = FrameImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(img.DistinctColors(0, 0, img.Width, img.Height) > 200, "the frame looks blank");
        // Sky at the top: blue above red and green.
        var (r, g, b) = img.At(640, 5);
        Assert.True(b > r && b > 150, $"top of the frame is not sky: {r},{g},{b}");

        static bool Red((byte R, byte G, byte B) p) => p.R > 120 && p.G < 70 && p.B < 70;
        int redLeft = img.Count(0, 0, 640, 720, Red);
        int redRight = img.Count(640, 0, 1280, 720, Red);
        // The box (x = -1.2, red) is on the left; the ball's red checks (x = +1.3) are on the right and fewer.
        Assert.True(redLeft > 8000, $"the red box is missing on the left ({redLeft} red pixels)");
        Assert.True(redRight > 1000, $"the checkered ball is missing on the right ({redRight} red pixels)");
        Assert.True(redLeft > redRight, "left and right are swapped");
        static bool White((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;
        Assert.True(img.Count(640, 200, 1280, 720, White) > 500, "the ball's white checks are missing");
        // Lit: the box's faces turned to and away from the sun come out in clearly different reds.
        int brightRed = img.Count(0, 0, 640, 720, p => Red(p) && p.R > 190);
        int darkRed = img.Count(0, 0, 640, 720, p => Red(p) && p.R < 160);
        Assert.True(brightRed > 1000 && darkRed > 1000, $"the box is not shaded (bright {brightRed}, dark {darkRed})");

        // The UI over it: the white title in its top-left rectangle (and no white in the same rectangle
        // at the top right), the orange button at the bottom with its white caption.
        static bool TextWhite((byte R, byte G, byte B) p) => p.R > 230 && p.G > 230 && p.B > 230;
        int titleInk = img.Count(40, 30, 640, 120, TextWhite);
        Assert.True(titleInk > 400, $"the title label shows no text ({titleInk} white pixels)");
        Assert.True(img.Count(680, 30, 1280, 120, TextWhite) < 20, "white pixels where no label is");
        static bool Orange((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 120 and < 200 && p.B < 100;
        Assert.True(img.Count(510, 590, 770, 680, Orange) > 8000, "the button's panel is missing");
        Assert.True(img.Count(560, 600, 720, 670, TextWhite) > 150, "the button's caption is missing");
    }

    [WindowFact]
    public void TheFrameTraceHasALineForEveryFrameWithItsPartsAndTheScene()
    {
        string trace = Path.Combine(dataDir, "trace.tsv");
        int code = DesktopHost.Run(Options(dataDir), new DesktopOptions { StartScene = WindowScene, Frames = 8, FrameTracePath = trace });
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(trace);
        var header = lines[0].Split('\t');
        Assert.Equal(9, lines.Length);
        int total = Array.IndexOf(header, "total_ms");
        int scene = Array.IndexOf(header, "scene");
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split('\t');
            Assert.Equal(header.Length, cells.Length);
            Assert.Equal(WindowScene.ToString(System.Globalization.CultureInfo.InvariantCulture), cells[scene]);
            double parts = Enumerable.Range(Array.IndexOf(header, "update_ms"), 4).Sum(i => double.Parse(cells[i], System.Globalization.CultureInfo.InvariantCulture));
            Assert.InRange(double.Parse(cells[total], System.Globalization.CultureInfo.InvariantCulture) - parts, -0.01, 0.01);
            // The main thread works at most as long as a part lasts; the 3D pass draws the scene's meshes.
            double Cell(string column) => double.Parse(cells[Array.IndexOf(header, column)], System.Globalization.CultureInfo.InvariantCulture);
            foreach (var part in new[] { "update", "scene3d", "ui", "present" })
            {
                Assert.InRange(Cell(part + "_cpu_ms"), 0.0, Cell(part + "_ms") + 0.05);
            }
            Assert.True(Cell("draws") >= 1 && Cell("triangles") >= Cell("draws") && Cell("vertices") >= 3, line);
            Assert.InRange(Cell("scale_pct"), 60, 100);
        }
    }

    [WindowFact]
    public void ASceneEnvironmentSetsTheSkyTheLightAndTheSea()
    {
        string shot = Path.Combine(dataDir, "shots", "night.png");
        int code = DesktopHost.Run(Options(dataDir), new DesktopOptions { StartScene = NightScene, Frames = 6, ScreenshotPath = shot });
        Assert.Equal(0, code);
        var img = FrameImage.Load(shot);
        // The sky overhead is the environment's near-black, not the camera's day blue.
        var (r, g, b) = img.At(640, 4);
        Assert.True(r + g + b < 60, $"the sky is not night: {r},{g},{b}");
        // The self-lit lamp glows on the left; the plain box on the right is dim in the weak moonlight.
        static bool Glow((byte R, byte G, byte B) p) => p.R > 220 && p.G > 210 && p.R > p.B + 40;
        Assert.True(img.Count(0, 0, 640, 720, Glow) > 2000, "the lamp does not glow");
        Assert.True(img.Count(640, 0, 1280, 720, Glow) < 50, "the plain box glows");
        Assert.True(img.Count(640, 0, 1280, 720, p => p.R > 230 && p.G > 230 && p.B > 230) < 50, "the plain box is lit as by day");
        // The blue sea comes out red under the environment's water tint.
        int redSea = img.Count(0, 600, 1280, 720, p => p.R > p.B + 20);
        Assert.True(redSea > 10000, $"the water tint is not applied ({redSea} red pixels at the bottom)");
    }

    [WindowFact]
    public void QuitFromTheGameEndsTheRunWithTheStoreWrittenAndRaylibWarningsReachOurLog()
    {
        using var log = Log.Capture();
        EngineRuntime? runtime = null;
        int frames = 0;
        int code = DesktopHost.Run(Options(dataDir), new DesktopOptions
        {
            StartScene = WindowScene,
            Frames = 600,
            Install = r => runtime = r,
            FrameEnded = f =>
            {
                frames = f.Number;
                if (f.Number == 2)
                {
                    Raylib_cs.Raylib.UnloadImage(Raylib_cs.Raylib.LoadImage(Path.Combine(dataDir, "missing.png")));
                }
                if (f.Number == 3)
                {
                    // After this frame's own write: only the close can save it.
                    runtime!.Prefs.SetInt("window_test", 42);
                    Application.Quit();
                }
            },
        });
        Assert.Equal(0, code);
        Assert.Equal(4, frames);
        Assert.Equal(42, PreferenceStore.Open(dataDir).GetInt("window_test"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Raylib: ", StringComparison.Ordinal) && l.Message.Contains("missing.png", StringComparison.Ordinal));
    }

    [WindowFact]
    public void AWindowLargerThanTheScreenOpensAtTheScreensSize()
    {
        // Held open through the run: a display whose last client leaves resets itself.
        using var probe = DisplayProbe.Open("HarborRoll", out string? problem);
        Assert.Null(problem);
        Assert.True(probe!.ScreenWidth > 0 && probe.ScreenHeight > 0);
        string shot = Path.Combine(dataDir, "shots", "big.png");
        var desktop = new DesktopOptions { Width = 99999, Height = 99999, StartScene = WindowScene, Frames = 3, ScreenshotPath = shot };
        int code = DesktopHost.Run(Options(dataDir), desktop);
        Assert.Equal(0, code);
        var img = FrameImage.Load(shot);
        Assert.Equal((probe.ScreenWidth, probe.ScreenHeight), (img.Width, img.Height));
    }

    [WindowFact]
    public void AStartSceneOutsideTheBuildListEndsTheRunWithAnError()
    {
        using var log = Log.Capture();
        int frames = 0;
        int code = DesktopHost.Run(Options(dataDir), new DesktopOptions { StartScene = 99, Frames = 5, FrameEnded = f => frames = f.Number });
        Assert.Equal(1, code);
        Assert.Equal(0, frames);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("start scene", StringComparison.Ordinal));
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
