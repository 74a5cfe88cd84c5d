using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Rendering;
using Raylib_cs;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>What the UI fonts keep, in a real window (the fonts need the GPU): large sizes only the
/// characters they were asked to draw, small sizes the whole set.</summary>
public sealed class UiFontsWindowTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "harborroll-font-tests", Guid.NewGuid().ToString("N"));

    private sealed class Seen
    {
        public readonly List<int> LargeCounts = new();
        public bool HoldsZ;
        public float WidthOfZ;
        public float WidthOfZFromTheWholeSet;
        public int SmallCount;
        public string? FontFile;
    }

    [WindowFact]
    public void LargeSizesHoldTheCharactersDrawnAndTakeNewOnesSmallSizesHoldTheWholeSet()
    {
        var seen = new Seen();
        Assert.Equal(0, RunWindow(() => Look(seen)));
        Assert.NotNull(seen.FontFile);
        // The space, the digits, "A" and "b"; then "z" joins; text with nothing new keeps the font as it is.
        Assert.Equal([13, 14, 14], seen.LargeCounts);
        Assert.True(seen.HoldsZ, "the font made again for \"z\" does not hold it");
        // Its real advance (a missing glyph would draw Raylib's fallback), to the rounding of whole-pixel advances.
        Assert.InRange(seen.WidthOfZ, seen.WidthOfZFromTheWholeSet - 6f, seen.WidthOfZFromTheWholeSet + 6f);
        Assert.True(seen.SmallCount > 200, $"a small size holds {seen.SmallCount} characters, not the whole set");
    }

    /// <summary>The UI asks for every label's size every frame: once a size is made or being made, asking
    /// again must cost nothing.</summary>
    [WindowFact]
    public void AskingAgainForASizeMadeOrOnItsWayAllocatesNothing()
    {
        long allocated = -1;
        int code = RunWindow(() =>
        {
            UiFonts.Get(bold: false, 20f, "text", out _);
            UiFonts.Request(bold: false, 20f, "text");
            UiFonts.Request(bold: true, 150f, "Abb");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                UiFonts.Request(bold: false, 20f, "text");
                UiFonts.Request(bold: true, 150f, "Abb");
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, code);
        Assert.Equal(0, allocated);
    }

    /// <summary>Opens the test scene in a window for three frames and runs <paramref name="look"/> at the
    /// end of the second, when the UI has been drawn; the host's exit code.</summary>
    private int RunWindow(Action look) => DesktopHost.Run(new HostOptions
    {
        ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Rendering", "content"),
        DataDirectory = dataDir,
        FaultsAreFatal = true,
    }, new DesktopOptions
    {
        StartScene = 1,
        Frames = 3,
        FrameEnded = f =>
        {
            if (f.Number == 2)
            {
                look();
            }
        },
    });

    private static unsafe void Look(Seen seen)
    {
        seen.FontFile = UiFonts.Files.Regular;
        UiFonts.Get(bold: true, 150f, "Abb", out _);
        seen.LargeCounts.Add(UiFonts.CharacterCount(bold: true, 150));
        var font = UiFonts.Get(bold: true, 150f, "Abz", out float size);
        seen.LargeCounts.Add(UiFonts.CharacterCount(bold: true, 150));
        int z = Raylib.GetGlyphIndex(font, 'z');
        seen.HoldsZ = font.Glyphs[z].Value == 'z';
        seen.WidthOfZ = UiFonts.Measure(font, "z", size);
        UiFonts.Get(bold: true, 150f, "zA b 2026", out _);
        seen.LargeCounts.Add(UiFonts.CharacterCount(bold: true, 150));

        // The same letter from a size that holds the whole set, scaled to 150 px.
        var whole = UiFonts.Get(bold: true, 30f, "z", out float small);
        seen.WidthOfZFromTheWholeSet = UiFonts.Measure(whole, "z", small) * 150f / 30f;

        UiFonts.Get(bold: false, 20f, "text", out _);
        seen.SmallCount = UiFonts.CharacterCount(bold: false, 20);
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
