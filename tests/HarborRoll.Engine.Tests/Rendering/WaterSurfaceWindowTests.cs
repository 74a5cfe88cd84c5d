/*
 * Runs the host for sixty frames and copies the water texture's bytes out at two of them, keyed by
 * frame number. The frame callback does the reading while the host is running; the measuring
 * happens after Run has returned, on the stored copies. The first copy is compared with itself
 * across its edges to find a seam, then with the second to find movement.
 */
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>The water's moving surface, painted each frame in a real window (the night scene's sea):
/// one tile that repeats without a seam, and that moves.</summary>
public sealed class WaterSurfaceWindowTests : IDisposable
{
    /// <summary>
    /// The number of the scene to start in, handed to StartScene; the test needs one that has a
    /// water surface, since the callback uses AnyWaterSurface without a null check.
    /// </summary>
    private const int Night = 3;

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "harborroll-water-tests", Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void TheSurfaceRepeatsWithoutASeamAndMovesFromFrameToFrame()
    {
        var tiles = new Dictionary<int, byte[]>();
        int size = 0;
        int code = DesktopHost.Run(new HostOptions
        {
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Rendering", "content"),
            DataDirectory = dataDir,
            FaultsAreFatal = true,
        }, new DesktopOptions
        {
            StartScene = Night,
            Frames = 60,
            FrameEnded = f =>
            {
                // Frame 60 is the last one the run draws, so both entries exist in the dictionary
                // once the host has ended normally.
                if (f.Number is 2 or 60)
                {
                    var surface = DesktopHost.Renderer!.AnyWaterSurface()!;
                    size = surface.Size;
                    tiles[f.Number] = surface.ReadBack();
                }
            },
        });
        Assert.Equal(0, code);
        var tile = tiles[2];
        Assert.Equal(size * size * 4, tile.Length);

        // Across the tile's edges, where it meets its next copy, neighbouring texels differ no more
        // than they do inside it.
        double inside = 0, acrossX = 0, acrossY = 0;
        // Each step takes two pairs from the middle of the tile, one across x and one across y,
        // but a single pair for each edge. That is why the inside sum is divided by twice the size
        // and the edge sums by the size.
        for (int i = 0; i < size; i++)
        {
            inside += Difference(tile, size, size / 2, i, size / 2 + 1, i) + Difference(tile, size, i, size / 2, i, size / 2 + 1);
            acrossX += Difference(tile, size, size - 1, i, 0, i);
            acrossY += Difference(tile, size, i, size - 1, i, 0);
        }
        inside /= 2 * size;
        acrossX /= size;
        acrossY /= size;
        // This goes first so that a blank texture is reported as flat; with all three averages at
        // zero the strict comparison below would fail too, but would blame a seam.
        Assert.True(inside > 0.5, $"the tile is flat ({inside:F2} between neighbours)");
        Assert.True(acrossX < inside * 2 && acrossY < inside * 2, $"a seam where the tile repeats: {acrossX:F2} across x, {acrossY:F2} across y, {inside:F2} inside");

        // A second later the ripples have drifted on.
        double moved = 0;
        for (int i = 0; i < tile.Length; i++)
        {
            moved += Math.Abs(tile[i] - tiles[60][i]);
        }
        moved /= tile.Length;
        Assert.True(moved > 1, $"the surface stood still ({moved:F2} per channel)");
    }

    /// <summary>
    /// Mean absolute difference of two texels over their four channels, from 0 to 255. Rows follow
    /// one another without padding: in a tile 256 wide, texel (3, 2) starts at byte (2 * 256 + 3) *
    /// 4 = 2060. Bytes are widened to int before subtracting, so a negative difference does not
    /// wrap.
    /// </summary>
    private static double Difference(byte[] tile, int size, int x0, int y0, int x1, int y1)
    {
        int a = (y0 * size + x0) * 4, b = (y1 * size + x1) * 4;
        double sum = 0;
        for (int c = 0; c < 4; c++)
        {
            sum += Math.Abs(tile[a + c] - tile[b + c]);
        }
        return sum / 4;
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
