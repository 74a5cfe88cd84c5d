/*
 * Checks how SmallRenderBatch locates raylib's private state and replaces its render batch.
 * SymbolValue reads a symbol's value from the library file, and FindState turns a maps file into
 * the address of that state in memory. Two tests exercise this lookup without a window, while the
 * last runs DesktopHost for four frames and swaps in the middle of the run. Each test instance
 * works in its own temporary folder, which Dispose removes.
 */
using System.Runtime.InteropServices;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>Raylib's render batch made smaller: its private state found through the library's symbol
/// table, and the swap in a real window.</summary>
public sealed class SmallRenderBatchTests : IDisposable
{
    private static readonly string LibraryPath = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "harborroll-batch-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void RaylibsStateIsFoundWhereTheLoadedLibrarysOwnExportsSayItIs()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Loading comes first, because only a mapped library has an entry in /proc/self/maps for
        // FindState to read.
        nint library = NativeLibrary.Load(LibraryPath);
        // An exported function gives the library's place in memory, independently of the maps file.
        long init = SmallRenderBatch.SymbolValue(LibraryPath, "rlglInit", out _);
        Assert.True(init > 0, "rlglInit is not in the symbol table");
        // The export's address minus its symbol value is the load base; adding the RLGL value to
        // that base gives the expected address.
        nint loadedAt = NativeLibrary.GetExport(library, "rlglInit") - (nint)init;
        long state = SmallRenderBatch.SymbolValue(LibraryPath, "RLGL", out _);
        Assert.True(state > 0, "RLGL is not in the symbol table");
        Assert.Equal(loadedAt + (nint)state, SmallRenderBatch.FindState("/proc/self/maps"));
    }

    [Fact]
    public void WhatIsNotThereIsNotFound()
    {
        string notElf = Path.Combine(dataDir, "maps");
        Directory.CreateDirectory(dataDir);
        // One file serves both failures: as a maps file it names a library that does not exist,
        // and as a library it is plain text.
        File.WriteAllText(notElf, "7f0000000000-7f0000001000 r--p 00000000 08:01 1 /no/such/folder/libraylib.so\n");
        Assert.Equal(0, SmallRenderBatch.FindState(notElf));
        Assert.Equal(0, SmallRenderBatch.SymbolValue(notElf, "RLGL", out _));
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(0, SmallRenderBatch.SymbolValue(LibraryPath, "RLGL_not_a_symbol", out _));
        }
    }

    [WindowFact]
    public void TheSwapTakesPlaceOnceAndTheWindowDrawsOn()
    {
        var swaps = new List<bool>();
        string shot = Path.Combine(dataDir, "frame.png");
        using var log = Log.Capture();
        int code = DesktopHost.Run(new HostOptions
        {
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Rendering", "content"),
            DataDirectory = dataDir,
            FaultsAreFatal = true,
        }, new DesktopOptions
        {
            StartScene = 1,
            Frames = 4,
            ScreenshotPath = shot,
            FrameEnded = f =>
            {
                if (f.Number == 2)
                {
                    // The wait ends after ten seconds even if the lookup is not done, so a stuck
                    // lookup cannot hang the run.
                    SpinWait.SpinUntil(() => SmallRenderBatch.LookupDone, TimeSpan.FromSeconds(10));
                    swaps.Add(SmallRenderBatch.TrySwap());
                    swaps.Add(SmallRenderBatch.TrySwap());
                }
            },
        });
        Assert.Equal(0, code);
        // On Linux the expected list is true then false, since a second swap must be refused;
        // elsewhere both calls return false.
        Assert.Equal([OperatingSystem.IsLinux(), false], swaps);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // The frames after the swap still draw the scene (the ball's red) and its sky.
        var img = FrameImage.Load(shot);
        static bool Red((byte R, byte G, byte B) p) => p.R > 120 && p.G < 70 && p.B < 70;
        Assert.True(img.Count(0, 0, 1280, 720, Red) > 2000, "the scene is missing after the swap");
    }

    public void Dispose()
    {
        // A test that never wrote to its folder has nothing to delete, so a missing folder is
        // accepted.
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
