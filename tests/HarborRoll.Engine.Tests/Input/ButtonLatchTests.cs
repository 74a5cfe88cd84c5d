namespace HarborRoll.Engine.Tests.Input;

public class ButtonLatchTests
{
    /// <summary>
    /// Each character is one frame's reading: '.' up with no press, 'H' held (no new press), 'P' pressed and
    /// still held, 't' pressed and released again before the frame (a tap), 'f' the window lost the focus.
    /// The expected strings give per frame 'D' (down), 'U' (up), 'B' (both) or '.', and 'H' or '.' for held.
    /// </summary>
    [Theory]
    [InlineData("PHHH.", "D...U", "HHHH.")]
    [InlineData(".t..", ".DU.", ".H..")]
    [InlineData("tt.", "DBU", "HH.")]
    [InlineData("PHtH.", "D.B.U", "HHHH.")]
    [InlineData("PHf.", "D...", "HH..")]
    [InlineData("tf.", "D..", "H..")]
    public void PressesShorterThanAFrameAreHeldForOneFrame(string readings, string edges, string held)
    {
        var latch = new ButtonLatch();
        string seenEdges = "";
        string seenHeld = "";
        foreach (char r in readings)
        {
            if (r == 'f')
            {
                latch.Release();
            }
            else
            {
                latch.Update(heldNow: r is 'H' or 'P', pressedSinceLastFrame: r is 'P' or 't');
            }
            seenEdges += latch.Down && latch.Up ? 'B' : latch.Down ? 'D' : latch.Up ? 'U' : '.';
            seenHeld += latch.Held ? 'H' : '.';
        }
        Assert.Equal(edges, seenEdges);
        Assert.Equal(held, seenHeld);
    }

    [Fact]
    public void RaylibsLibraryNamesItsButtonCallbackSetter()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), ["glfwSetMouseButtonCallback", "IsMouseButtonDown", "NoSuchFunction"]);

        Assert.NotNull(symbols);
        Assert.True(symbols!["glfwSetMouseButtonCallback"] > 0);
        Assert.True(symbols["IsMouseButtonDown"] > 0);
        Assert.False(symbols.ContainsKey("NoSuchFunction"));
        Assert.Null(ElfSymbols.Read(new byte[100], ["IsMouseButtonDown"]));
    }
}
