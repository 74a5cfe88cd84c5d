using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>Painted patterns kept on disk between runs, headless.</summary>
public sealed class PatternCacheTests : IDisposable
{
    private const int Size = 32;
    private static readonly Color Oak = new(0.75f, 0.54f, 0.32f);
    private static readonly Color Grain = new(0.42f, 0.25f, 0.13f);

    private readonly string root = Path.Combine(Path.GetTempPath(), "harborroll-pattern-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A background write or clean-up can still be finishing (on a busy machine for a while):
        // try again for a few seconds, then leave the scratch folder to the system's temp clean-up
        // rather than fail a test whose checks all passed.
        for (int attempt = 0; attempt < 100 && Directory.Exists(root); attempt++)
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Waits for the background writes: the folder's images once there are <paramref name="count"/>.</summary>
    private static string[] WaitForFiles(string folder, int count)
    {
        string[] files = [];
        SpinWait.SpinUntil(() => Directory.Exists(folder) && (files = Directory.GetFiles(folder, "*.rgba")).Length == count, TimeSpan.FromSeconds(10));
        Assert.Equal(count, files.Length);
        return files;
    }

    [Fact]
    public void APaintedPatternIsStoredAndReadBackTheSameNextTime()
    {
        var painted = PatternTextures.Generate(SurfacePattern.Wood, Oak, Grain, Size);
        var cache = PatternCache.Open(root);
        Assert.Equal(painted, cache.Get(SurfacePattern.Wood, Oak, Grain, Size));
        string file = WaitForFiles(cache.Folder, 1)[0];
        Assert.Equal(Path.Combine(root, PatternCache.Version), Path.GetDirectoryName(file));

        // What is read is the file: a marked byte comes back.
        var marked = (byte[])painted.Clone();
        marked[0] ^= 0xFF;
        File.WriteAllBytes(file, marked);
        Assert.Equal(marked, PatternCache.Open(root).Get(SurfacePattern.Wood, Oak, Grain, Size));

        // Another pattern or colour is another file.
        Assert.Equal(PatternTextures.Generate(SurfacePattern.Stone, Oak, Grain, Size), cache.Get(SurfacePattern.Stone, Oak, Grain, Size));
        WaitForFiles(cache.Folder, 2);
    }

    [Fact]
    public void AStoredPatternIsReadIntoTheCallersBufferAndTheChainBuiltInItsOwn()
    {
        var previous = PatternCache.Current;
        try
        {
            PatternCache.Current = PatternCache.Open(root);
            byte[]? pixels = null, chain = null;
            // The first time the pattern is painted (and stored); from then on it is read back.
            var first = (byte[])PatternPrepaint.PaintReusing(SurfacePattern.Wood, Oak, Grain, ref pixels, ref chain).Clone();
            WaitForFiles(PatternCache.Current.Folder, 1);
            var heldPixels = pixels;
            var heldChain = chain;
            var again = PatternPrepaint.PaintReusing(SurfacePattern.Wood, Oak, Grain, ref pixels, ref chain);
            Assert.Same(heldChain, again);
            Assert.Same(heldPixels, pixels);
            Assert.Equal(first, again);
            Assert.Equal(PatternPrepaint.Paint(SurfacePattern.Wood, Oak, Grain), again);
            // Another pattern into the same buffers: its own chain, not the one before.
            var stone = PatternPrepaint.PaintReusing(SurfacePattern.Stone, Oak, Grain, ref pixels, ref chain);
            Assert.Same(heldChain, stone);
            Assert.Equal(PatternPrepaint.Paint(SurfacePattern.Stone, Oak, Grain), stone);
        }
        finally
        {
            PatternCache.Current = previous;
        }
    }

    [Fact]
    public void AFileOfTheWrongSizeIsPaintedAgainAndRewritten()
    {
        var cache = PatternCache.Open(root);
        cache.Get(SurfacePattern.Checker, Oak, Grain, Size);
        string file = WaitForFiles(cache.Folder, 1)[0];
        File.WriteAllBytes(file, new byte[100]);

        var painted = PatternTextures.Generate(SurfacePattern.Checker, Oak, Grain, Size);
        Assert.Equal(painted, PatternCache.Open(root).Get(SurfacePattern.Checker, Oak, Grain, Size));
        SpinWait.SpinUntil(() => new FileInfo(file).Length == painted.Length, TimeSpan.FromSeconds(10));
        Assert.Equal(painted, File.ReadAllBytes(file));
    }

    [Fact]
    public void OtherBuildsFoldersGoAndAnUnwritablePlaceStillPaints()
    {
        string old = Path.Combine(root, "0123456789abcdef");
        Directory.CreateDirectory(old);
        File.WriteAllBytes(Path.Combine(old, "Wood-x-y-32.rgba"), new byte[Size * Size * 4]);
        PatternCache.Open(root);
        SpinWait.SpinUntil(() => !Directory.Exists(old), TimeSpan.FromSeconds(10));
        Assert.False(Directory.Exists(old));

        // The cache's place is a file: nothing can be kept, the pattern is painted all the same.
        Directory.CreateDirectory(root);
        string blocked = Path.Combine(root, "blocked");
        File.WriteAllText(blocked, "not a folder");
        var cache = PatternCache.Open(blocked);
        var painted = PatternTextures.Generate(SurfacePattern.Dots, Oak, Grain, Size);
        Assert.Equal(painted, cache.Get(SurfacePattern.Dots, Oak, Grain, Size));
        Assert.Equal(painted, cache.Get(SurfacePattern.Dots, Oak, Grain, Size));
        Assert.True(File.Exists(blocked));
    }
}
