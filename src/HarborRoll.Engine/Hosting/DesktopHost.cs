using System.Runtime.InteropServices;
using HarborRoll.Engine.Imaging;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;
using Raylib_cs;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// The windowed host: a resizable Raylib window that runs the frame loop on real time, draws the
/// running scenes (3D, then the UI, then the overlays) and feeds window input to the game.
/// F11 and Alt+Enter toggle borderless full screen; Escape is the game's back key and never closes
/// the window. Closing the window or the game's quit ends the run with the store flushed.
/// </summary>
public static class DesktopHost
{
    /// <summary>Drawn last in every frame, over the UI, on the window's overlay surface with the frame's
    /// width and height in pixels (the game's adverts and game-service screens draw through it).</summary>
    public static List<Action<IOverlaySurface, int, int>> Overlays { get; } = new();

    /// <summary>The renderer of the window that is open, if any.</summary>
    public static SceneRenderer? Renderer { get; private set; }

    /// <summary>Starts what opening the window needs that can be done ahead on a worker (loading the
    /// software OpenGL driver), with the C heap's policy set before the driver allocates anything; the
    /// command line calls it once it knows a window will open.</summary>
    public static void PrepareWindow()
    {
        MemoryTrim.TuneNativeHeap();
        GlDriverPreload.Start();
    }

    public static int Run(HostOptions options, DesktopOptions desktop)
    {
        PrepareWindow();
        // The caller's probe (the command line checks the display before anything else) or our own.
        string? problem = null;
        var probe = desktop.Display ?? DisplayProbe.Open(options.Title, out problem);
        if (probe == null)
        {
            Log.Error(problem ?? "No display to open a window on; use --headless.");
            return 1;
        }
        // Pure pixel work, started before the window so that it overlaps with opening it.
        var icons = desktop.DrawWindowIcons is { } draw ? Task.Run(draw) : null;
        UiFonts.StartDiscovery();
        // Painted patterns are kept between runs: a start then reads them instead of painting.
        PatternCache.Current = options.DataDirectory == null ? null : PatternCache.Open(Path.Combine(options.DataDirectory, "cache", "patterns"));
        PatternPrepaint.StartForScene(options, desktop.StartScene);
        Audio.ClipLibrary.RenderInBackground = true;
        using (probe)
        {
            var (width, height) = probe.ClampToScreen(desktop.Width, desktop.Height);
            if ((width, height) != (desktop.Width, desktop.Height))
            {
                Log.Info($"A {desktop.Width}x{desktop.Height} window does not fit the {probe.ScreenWidth}x{probe.ScreenHeight} screen; it opens at {width}x{height}.");
                desktop.Width = width;
                desktop.Height = height;
            }
            RaylibLog.Install();
            StartupTrace.Mark("display");
            bool opened = OpenWindow(desktop, options.Title);
            GlDriverPreload.Release();
            PatternPrepaint.Hurry();
            if (!opened)
            {
                Log.Error("The window could not be opened (no OpenGL 3.3 display?); use --headless.");
                return 1;
            }
        }
        MouseButtonEvents.Install();
        try
        {
            return RunWindow(options, desktop, icons);
        }
        finally
        {
            Audio.ClipLibrary.StopRenderingInBackground();
            PatternCache.Current = null;
            MouseButtonEvents.Uninstall();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Opens the window. Multisampling is on unless switched off, or (when left to us) the OpenGL
    /// renderer is a software rasterizer, where four samples per pixel would double the frame time:
    /// the window first opens hidden without it, and is shown as it is on a software renderer or
    /// opened again with multisampling on a GPU.
    /// </summary>
    private static bool OpenWindow(DesktopOptions desktop, string title)
    {
        // The game reads keys, never typed text, so the X input method's compose table is of no use to
        // it; libX11 parses that half a megabyte of text twice while the window library starts
        // (about 35 ms). An empty table is read instead, unless the player chose one.
        if (OperatingSystem.IsLinux())
        {
            NativeEnvironment.SetIfUnset("XCOMPOSEFILE", "/dev/null");
        }
        var flags = ConfigFlags.ResizableWindow;
        if (desktop.WaitsForVSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        bool? antialias = desktop.Antialias;
        if (antialias == null)
        {
            RaylibLog.Listen();
            Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
            Raylib.InitWindow(desktop.Width, desktop.Height, title);
            RaylibLog.Quiet();
            if (!Raylib.IsWindowReady())
            {
                return false;
            }
            if (IsSoftwareRenderer(RaylibLog.Renderer))
            {
                Log.Info($"OpenGL renderer {RaylibLog.Renderer} draws in software: multisampling stays off.");
                Settle(desktop);
                return true;
            }
            Raylib.CloseWindow();
            antialias = true;
        }
        Raylib.SetConfigFlags(antialias.Value ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(desktop.Width, desktop.Height, title);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        Settle(desktop);
        return true;
    }

    /// <summary>Raylib adds configuration flags up and keeps them across windows (a probe's "hidden",
    /// an earlier run's vsync): put the open window in the state asked for.</summary>
    private static void Settle(DesktopOptions desktop)
    {
        if (Raylib.IsWindowHidden())
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        if (!desktop.WaitsForVSync && Raylib.IsWindowState(ConfigFlags.VSyncHint))
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Renderer names of OpenGL implementations that rasterize on the CPU.</summary>
    internal static bool IsSoftwareRenderer(string? name) =>
        name != null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                         name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                         name.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) ||
                         name.Contains("software", StringComparison.OrdinalIgnoreCase) ||
                         name.Contains("gdi generic", StringComparison.OrdinalIgnoreCase));

    private static int RunWindow(HostOptions options, DesktopOptions desktop, Task<IReadOnlyList<PixelImage>>? icons)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        SetIcons(desktop.WindowIcons);
        if (desktop.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        StartupTrace.Mark("window");
        DesktopServices.RaiseWindowOpened();
        var prefs = options.DataDirectory == null ? new PreferenceStore() : PreferenceStore.Open(options.DataDirectory);
        // A gem picked up changes the store: its flush to disk must not hold up the frame.
        prefs.WriteInBackground = true;
        EngineRuntime? runtime = null;
        SceneRenderer? renderer = null;
        try
        {
            var input = new RaylibInput();
            // The physics warm-up runs after the first frame instead: the home screen needs none of it.
            runtime = EngineBootstrap.CreateRuntime(options, input, prefs, warmUpPhysics: false);
            StartupTrace.Mark("runtime");
            desktop.Install?.Invoke(runtime);
            StartupTrace.Mark("game set-up");
            DesktopServices.RaiseRuntimeReady(runtime);
            renderer = new SceneRenderer();
            renderer.Resolution.FixedScale = desktop.RenderScale;
            if (IsSoftwareRenderer(RaylibLog.Renderer))
            {
                // The stretch of a reduced frame is a full-window pass drawn on the CPU: only a large step pays for it.
                renderer.Resolution.FirstStepDown = DynamicResolution.SoftwareFirstStep;
                renderer.SoftwareRasterizer = true;
            }
            Renderer = renderer;
            try
            {
                runtime.Scenes.LoadNow(desktop.StartScene);
                StartupTrace.Mark("scene");
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or Scenes.SceneFileException)
            {
                Log.Error($"The start scene cannot be loaded: {e.Message}");
                if (!desktop.KeepOpenOnStartFault)
                {
                    return 1;
                }
            }
            Loop(runtime, renderer, desktop, input, icons);
            // A later scene change that met a fault closed the window (its line is in the log).
            return runtime.Scenes.LoadFault != null && !desktop.KeepOpenOnStartFault ? 1 : 0;
        }
        finally
        {
            // The runtime flushes the store when it goes; GPU resources go before the window does.
            runtime?.Dispose();
            Renderer = null;
            renderer?.Dispose();
            UiRenderer.Unload();
            Audio.DesktopAudio.Close();
            DesktopServices.RaiseWindowClosing();
        }
    }

    private static void Loop(EngineRuntime runtime, SceneRenderer renderer, DesktopOptions desktop, RaylibInput input, Task<IReadOnlyList<PixelImage>>? icons)
    {
        int appliedRate = -1;
        int frame = 0;
        long loopStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var trim = new MemoryTrim();
        // What the scene before the last one drew and this one has not yet is given back as a scene opens.
        runtime.Scenes.SceneLoaded += _ =>
        {
            renderer.ReleaseUnused();
            UiFonts.ReleaseUnused();
            UiAtlas.ReleaseIfGrown();
            trim.AfterSceneChange();
        };
        if (Log.Verbose)
        {
            runtime.Scenes.SceneLoaded += scene => MemoryTrim.LogUse(scene, renderer.Cached);
        }
        var trace = FrameTrace.For(desktop.FrameTracePath);
        var physics = runtime.GetSystem<PhysicsSystem>();
        long stepsBefore = physics?.StepCount ?? 0;
        trace?.BeginFrame();
        while (!Raylib.WindowShouldClose())
        {
            // The keys as the last frame read them (a tap shorter than a frame included).
            if (input.KeyDown(Key.F11) ||
                (input.KeyDown(Key.Enter) && (input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt))))
            {
                Raylib.ToggleBorderlessWindowed();
            }
            int rate = desktop.FrameRate is { } cap ? Math.Max(cap, 0) : desktop.VSync ? (runtime.TargetFrameRate > 0 ? runtime.TargetFrameRate : 60) : 0;
            if (rate != appliedRate)
            {
                Raylib.SetTargetFPS(rate);
                appliedRate = rate;
            }
            float frameTime = Raylib.GetFrameTime();
            renderer.Resolution.Observe(frameTime, rate);
            runtime.RunFrame(frameTime);
            trace?.Mark(FrameTrace.Part.Update);
            frame++;
            if (frame == 1)
            {
                StartupTrace.Mark("first update");
            }
            bool last = runtime.QuitRequested || (desktop.Frames > 0 && frame >= desktop.Frames) ||
                (runtime.Scenes.LoadFault != null && !desktop.KeepOpenOnStartFault);

            // In full screen the screen size can still read as the windowed one; the render size is right.
            int width = Raylib.GetRenderWidth();
            int height = Raylib.GetRenderHeight();
            if (frame == 1)
            {
                // The first frame's text sizes are rasterised on workers while its 3D pass is drawn.
                UiRenderer.Prepare(runtime, width, height);
            }
            Raylib.BeginDrawing();
            renderer.Draw(runtime, width, height);
            trace?.Mark(FrameTrace.Part.Scene3D);
            if (frame == 1)
            {
                StartupTrace.Mark("first 3D");
            }
            UiRenderer.Draw(runtime, width, height);
            if (frame == 1)
            {
                StartupTrace.Mark("first UI");
            }
            for (int i = 0; i < Overlays.Count; i++)
            {
                Overlays[i](WindowOverlaySurface.Shared, width, height);
            }
            if (desktop.Fault?.Invoke() is { } fault)
            {
                DrawFault(fault, width, height);
            }
            if (last && desktop.ScreenshotPath != null)
            {
                WriteScreenshot(desktop.ScreenshotPath);
            }
            trace?.Mark(FrameTrace.Part.Ui);
            Raylib.EndDrawing();
            trace?.Mark(FrameTrace.Part.Present);
            if (trace != null)
            {
                long steps = physics?.StepCount ?? 0;
                trace.EndFrame((int)(steps - stepsBefore), runtime.Scenes.ActiveNumber, renderer.Stats, renderer.Resolution.Scale);
                stepsBefore = steps;
            }
            if (frame == 1)
            {
                StartupTrace.Finish("first frame");
                PatternPrepaint.Forget();
                // The sound device opens once the first frame is up (opening it takes about 10 ms and the
                // first frame plays nothing audible: its clips are still to be rendered); what the scene
                // started meanwhile goes on through the device.
                if (!last)
                {
                    Audio.DesktopAudio.Open();
                }
                Audio.ClipLibrary.StartRendering();
                PhysicsWarmUp.RunOnce();
            }
            trim.AfterFrame(frame, Audio.ClipLibrary.AllRendered);
            if (icons is { IsCompleted: true })
            {
                if (icons.IsCompletedSuccessfully)
                {
                    SetIcons(icons.Result);
                }
                else
                {
                    Log.Warning($"The window icon could not be drawn: {icons.Exception?.InnerException?.Message}");
                }
                icons = null;
            }
            desktop.FrameEnded?.Invoke(new DesktopFrame(frame, renderer.Stats));
            if (last)
            {
                break;
            }
        }
        trace?.Write();
        double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(loopStart).TotalSeconds;
        Log.Info($"{frame} frames presented in {seconds:0.00} s ({(seconds > 0 ? frame / seconds : 0):0.0} frames/s).");
    }

    /// <summary>A dark band across the top of the window with the fault's text, wrapped to its width.</summary>
    private static void DrawFault(string fault, int width, int height)
    {
        int size = Math.Max(16, height / 36);
        int margin = size;
        var lines = new List<string>();
        foreach (var paragraph in fault.Split('\n'))
        {
            string rest = paragraph;
            while (rest.Length > 0)
            {
                int take = rest.Length;
                while (take > 1 && Raylib.MeasureText(rest[..take], size) > width - 2 * margin)
                {
                    int space = rest.LastIndexOf(' ', take - 1);
                    take = space > 0 ? space : take - 1;
                }
                lines.Add(rest[..take]);
                rest = rest[take..].TrimStart();
            }
        }
        int bandHeight = (lines.Count + 1) * (size + 6) + margin;
        Raylib.DrawRectangle(0, 0, width, bandHeight, new Raylib_cs.Color(120, 20, 20, 230));
        Raylib.DrawText("The scene was not reloaded (save the file again after fixing it):", margin, margin / 2, size, Raylib_cs.Color.White);
        for (int i = 0; i < lines.Count; i++)
        {
            Raylib.DrawText(lines[i], margin, margin / 2 + (i + 1) * (size + 6), size, new Raylib_cs.Color(255, 230, 200, 255));
        }
    }

    /// <summary>Hands the icon images to the window (the window system copies the pixels during the call).
    /// On X11 the window's class is its title (<see cref="HostOptions.Title"/>), which desktop entries match.</summary>
    private static unsafe void SetIcons(IReadOnlyList<PixelImage> icons)
    {
        if (icons.Count == 0)
        {
            return;
        }
        var handles = new GCHandle[icons.Count];
        var images = new Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                handles[i] = GCHandle.Alloc(icons[i].Pixels, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var handle in handles)
            {
                if (handle.IsAllocated)
                {
                    handle.Free();
                }
            }
        }
    }

    /// <summary>Reads the finished frame (UI included) back from the screen and writes it as a PNG.</summary>
    private static void WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            if (Raylib.ExportImage(image, full))
            {
                Log.Info($"Screenshot written to {full} ({image.Width}x{image.Height}).");
            }
            else
            {
                Log.Error($"The screenshot could not be written to {full}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
