/*
 * Checks the pixels PatternTextures.Generate paints, for every surface pattern but None, which has
 * a test of its own. Patterns feeds the theories from the enum, so a new pattern is covered as
 * soon as it is added there. Diff measures the step between two pixels for the seam test.
 */
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

public class PatternTexturesTests
{
    private static readonly Color Primary = new(0.8f, 0.5f, 0.2f);
    private static readonly Color Secondary = new(0.1f, 0.2f, 0.6f);

    public static TheoryData<SurfacePattern> Patterns()
    {
        var data = new TheoryData<SurfacePattern>();
        foreach (var p in Enum.GetValues<SurfacePattern>())
        {
            if (p != SurfacePattern.None)
            {
                data.Add(p);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void PatternsTileWithoutASeam(SurfacePattern pattern)
    {
        const int size = 128;
        var px = PatternTextures.Generate(pattern, Primary, Secondary, size);
        // The step across the wrap (last column to first, last row to first) must look like the
        // average step between neighbours anywhere else.
        double across = 0;
        double everywhere = 0;
        for (int i = 0; i < size; i++)
        {
            // Each i adds one step across the left-right wrap and one across the top-bottom wrap,
            // hence 2 * size steps in the mean below.
            across += Diff(px, size, size - 1, i, 0, i) + Diff(px, size, i, size - 1, i, 0);
            for (int j = 0; j + 1 < size; j++)
            {
                everywhere += Diff(px, size, j, i, j + 1, i) + Diff(px, size, i, j, i, j + 1);
            }
        }
        double acrossMean = across / (2 * size);
        // Inside the image each of the 128 rows and columns has 127 steps: 2 * 128 * 127 = 32512.
        double mean = everywhere / (2 * size * (size - 1));
        // The 3 added keeps a nearly flat pattern, whose mean step is close to 0, from failing
        // over rounding.
        Assert.True(acrossMean <= mean * 2 + 3, $"{pattern}: {acrossMean:0.0} across the wrap against {mean:0.0} elsewhere");
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void PatternsUseBothColours(SurfacePattern pattern)
    {
        const int size = 64;
        var px = PatternTextures.Generate(pattern, Primary, Secondary, size);
        Assert.Equal(size * size * 4, px.Length);
        // The primary is red and the secondary blue: some pixels must lean clearly each way.
        int nearPrimary = 0;
        int nearSecondary = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            Assert.Equal(255, px[i + 3]);
            // The plain primary has red 204 and blue 51, a lead of 153; the plain secondary has
            // more blue than red and cannot count here.
            if (px[i] > px[i + 2] + 40)
            {
                nearPrimary++;
            }
            // 51 is the primary's own blue (0.2 * 255) and the secondary's is 153, so a pixel
            // about a quarter of the way over already counts.
            if (px[i + 2] > 51 + 25)
            {
                nearSecondary++;
            }
        }
        Assert.True(nearPrimary > 0 && nearSecondary > 0, $"{pattern}: {nearPrimary} primary-ish and {nearSecondary} secondary-ish pixels");
        Assert.Equal(px, PatternTextures.Generate(pattern, Primary, Secondary, size));
        // A worker painting it on its own thread paints the same pixels.
        Assert.Equal(px, PatternTextures.Generate(pattern, Primary, Secondary, size, inParallel: false));
    }

    [Fact]
    public void NoPatternIsThePlainColour()
    {
        var px = PatternTextures.Generate(SurfacePattern.None, Primary, Secondary, 8);
        for (int i = 0; i < px.Length; i += 4)
        {
            // 0.8, 0.5 and 0.2 times 255 are 204, 127.5 and 51; the half goes up to 128.
            Assert.Equal(new byte[] { 204, 128, 51, 255 }, px[i..(i + 4)]);
        }
    }

    private static int Diff(byte[] px, int size, int x0, int y0, int x1, int y1)
    {
        int a = (y0 * size + x0) * 4;
        int b = (y1 * size + x1) * 4;
        // Red, green and blue only, so the result runs from 0 to 765.
        return Math.Abs(px[a] - px[b]) + Math.Abs(px[a + 1] - px[b + 1]) + Math.Abs(px[a + 2] - px[b + 2]);
    }
}
