using HarborRoll.Engine;

namespace HarborRoll.Game.Tests;

/// <summary>The icon drawing: a red ball over blue water on a rounded square, smooth at every size.</summary>
public sealed class GameIconTests
{
    public static TheoryData<int> Sizes() => new(GameIcon.Sizes);

    [Fact]
    public void DrawsTheSixSizesDesktopsAskFor()
    {
        Assert.Equal([16, 32, 48, 64, 128, 256], GameIcon.DrawAll().Select(i => (i.Width, i.Height)).Select(s => s.Width == s.Height ? s.Width : -1));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ShowsTheBallOverWaterInsideRoundedCorners(int size)
    {
        var icon = GameIcon.Draw(size);
        int last = size - 1;
        // Rounded corners: clear.
        foreach (var (x, y) in new[] { (0, 0), (last, 0), (0, last), (last, last) })
        {
            Assert.True(icon.GetPixel(x, y).A < 0.1f, $"corner ({x}, {y}) of the {size} px icon is not transparent");
        }
        // The edge midpoints are opaque water: blue over red.
        foreach (var (x, y) in new[] { (size / 2, 0), (0, size / 2), (last, size / 2), (size / 2, last) })
        {
            var c = icon.GetPixel(x, y);
            Assert.True(c.A > 0.9f && c.B > c.R + 0.2f, $"({x}, {y}) of the {size} px icon is not water: {c}");
        }
        // Just left of the ball's centre: its middle red stripe.
        var ball = icon.GetPixel((int)(size * 0.41f), (int)(size * 0.45f));
        Assert.True(ball.A > 0.99f && ball.R > ball.B + 0.3f && ball.R > ball.G + 0.3f, $"the {size} px icon's ball is not red: {ball}");
    }

    [Fact]
    public void EdgesAreSmoothedNotStairStepped()
    {
        var icon = GameIcon.Draw(64);
        int partial = 0;
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                float a = icon.GetPixel(x, y).A;
                if (a > 0.05f && a < 0.95f)
                {
                    partial++;
                }
            }
        }
        // The four rounded corners give a few dozen partly covered pixels.
        Assert.InRange(partial, 12, 200);
    }
}
