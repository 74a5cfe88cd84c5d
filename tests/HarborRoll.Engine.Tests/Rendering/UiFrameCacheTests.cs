using System.Numerics;
using HarborRoll.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>When the UI is drawn from its texture, and where the texture is copied: the walk that
/// takes each frame's signature and marks tiles needs no window.</summary>
public sealed class UiFrameCacheTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;

    public UiFrameCacheTests() => UiFrameCache.Forget();

    private static UiFrameCache.Action Frame(RColor fill, string text = "0:00", bool textureFits = true)
    {
        UiFrameCache.BeginRecording(Width, Height);
        UiFrameCache.NoteShape(new Vector2(50, 40), new Vector2(20, 10), 6f, 0f, 0f, fill, fill, 0f);
        UiFrameCache.NoteText(7, text, new Vector2(210, 110), 20f, new RColor(255, 255, 255, 255), 40f);
        return UiFrameCache.EndRecording(textureFits);
    }

    [Fact]
    public void ASteadyUiIsCapturedOnceThenReusedAndAChangeIsDrawnDirectlyAgain()
    {
        var blue = new RColor(20, 60, 120, 230);
        Assert.Equal(UiFrameCache.Action.Direct, Frame(blue));
        Assert.Equal(UiFrameCache.Action.Direct, Frame(blue));
        Assert.Equal(UiFrameCache.Action.Capture, Frame(blue));
        UiFrameCache.MarkCaptured();
        Assert.Equal(UiFrameCache.Action.Reuse, Frame(blue));
        Assert.Equal(UiFrameCache.Action.Reuse, Frame(blue));

        // The timer ticks: never the old picture, and the new one waits until it holds.
        Assert.Equal(UiFrameCache.Action.Direct, Frame(blue, "0:01"));
        Assert.Equal(UiFrameCache.Action.Direct, Frame(blue, "0:01"));
        Assert.Equal(UiFrameCache.Action.Capture, Frame(blue, "0:01"));
        UiFrameCache.MarkCaptured();

        // Back to a picture captured before: it was replaced, so it is drawn again.
        Assert.Equal(UiFrameCache.Action.Direct, Frame(blue));
    }

    [Fact]
    public void TheTextureIsNotUsedWhenItNoLongerFitsTheWindow()
    {
        var blue = new RColor(20, 60, 120, 230);
        for (int i = 0; i <= UiFrameCache.SteadyFrames; i++)
        {
            Frame(blue);
        }
        UiFrameCache.MarkCaptured();
        Assert.Equal(UiFrameCache.Action.Capture, Frame(blue, textureFits: false));
    }

    [Theory]
    [InlineData(20, 60, 120, 231, "0:00")]
    [InlineData(20, 60, 120, 230, "0:0O")]
    public void AnyChangeInWhatIsDrawnChangesTheSignature(byte r, byte g, byte b, byte a, string text)
    {
        Frame(new RColor(20, 60, 120, 230));
        ulong before = UiFrameCache.Signature;
        Frame(new RColor(r, g, b, a), text);
        Assert.NotEqual(before, UiFrameCache.Signature);
    }

    [Fact]
    public void OnlyTheTilesUnderWhatIsDrawnAreMarked()
    {
        Frame(new RColor(20, 60, 120, 230));
        // The box spans x 30..70 and y 30..50 (tiles 0-2 by 0-1); the text x 210..250 and y 110..130,
        // 9 pixels more on every side for glyphs that reach out (tiles 6-8 by 3-4).
        Assert.True(UiFrameCache.IsMarked(0, 0));
        Assert.True(UiFrameCache.IsMarked(2, 1));
        Assert.False(UiFrameCache.IsMarked(3, 0));
        Assert.False(UiFrameCache.IsMarked(0, 2));
        Assert.True(UiFrameCache.IsMarked(6, 3));
        Assert.True(UiFrameCache.IsMarked(8, 4));
        Assert.False(UiFrameCache.IsMarked(5, 3));
        Assert.False(UiFrameCache.IsMarked(9, 3));
        Assert.False(UiFrameCache.IsMarked(6, 2));
    }

    [Fact]
    public void EachPlaceOfACaptureDrawsOnlyTheNodesThatDrawInsideIt()
    {
        var blue = new RColor(20, 60, 120, 230);
        UiFrameCache.BeginRecording(Width, Height);
        UiFrameCache.BeginNode(0);
        UiFrameCache.NoteShape(new Vector2(50, 40), new Vector2(20, 10), 6f, 0f, 0f, blue, blue, 0f);
        UiFrameCache.BeginNode(1);
        UiFrameCache.NoteText(7, "0:00", new Vector2(210, 110), 20f, new RColor(255, 255, 255, 255), 40f);
        UiFrameCache.BeginNode(2); // draws nothing
        UiFrameCache.EndRecording(textureFits: true);

        Assert.Equal(2, UiFrameCache.LayOut(Width, Height));
        int box = UiFrameCache.NodeInPlace(0, 0) ? 0 : 1;
        Assert.True(UiFrameCache.NodeInPlace(0, box));
        Assert.False(UiFrameCache.NodeInPlace(0, 1 - box));
        Assert.True(UiFrameCache.NodeInPlace(1, 1 - box));
        Assert.False(UiFrameCache.NodeInPlace(1, box));
        Assert.False(UiFrameCache.NodeInPlace(2, 0) || UiFrameCache.NodeInPlace(2, 1));
    }

    public void Dispose() => UiFrameCache.Forget();
}
