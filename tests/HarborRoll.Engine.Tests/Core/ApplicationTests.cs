/*
 * Checks which addresses Application will hand to the system browser, how forced offline mode acts
 * and how the frame time is bounded. An address passes a scheme check and then a placeholder-host
 * check, and a refusal by either returns false and logs a warning.
 */
namespace HarborRoll.Engine.Tests.Core;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsAddressesAreOpened(string address, bool allowed)
    {
        Assert.Equal(allowed, Application.IsOpenableAddress(address, out _));
    }

    [Fact]
    public void RefusedAddressesAreLoggedAndNotStarted()
    {
        using var log = Log.Capture();
        Assert.False(Application.OpenWithSystemBrowser("file:///etc/passwd"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("only http and https", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reserved example names count as placeholders, also under a subdomain or with a trailing dot.
    /// Whole labels are compared, so examples.com and example.games do not match.
    /// </summary>
    [Theory]
    [InlineData("https://harborroll.example/more-games", true)]
    [InlineData("https://www.example.com/", true)]
    [InlineData("http://shop.example.org./x", true)]
    [InlineData("https://game.invalid", true)]
    [InlineData("https://a.test/page", true)]
    [InlineData("https://examples.com/", false)]
    [InlineData("https://example.games/", false)]
    [InlineData("https://store.harborroll.net/", false)]
    public void PlaceholderAddressesAreNotHandedToTheBrowser(string address, bool placeholder)
    {
        // All these addresses pass the scheme check, so the host alone decides.
        Assert.True(Application.IsOpenableAddress(address, out var uri));
        Assert.Equal(placeholder, Application.IsPlaceholderHost(uri!.Host));
        // Only placeholders go on to OpenWithSystemBrowser, since another address could start a
        // real browser during the tests.
        if (placeholder)
        {
            using var log = Log.Capture();
            Assert.False(Application.OpenWithSystemBrowser(address));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("placeholder", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void OfflineForcesNoReachability()
    {
        // The override makes the network count as reachable whatever the machine's state, and
        // forced offline must win over it.
        var status = new NetworkStatus { Override = true };
        Assert.True(status.IsReachable);
        status.ForcedOffline = true;
        Assert.False(status.IsReachable);
    }

    [Fact]
    public void FrameTimeIsCappedAtAThirdOfASecond()
    {
        using var content = new TestContent(("One", """{ "objects": [] }"""));
        using var host = content.Host();
        host.Start(0);
        // A five-second frame is cut to a third of a second, and a negative one becomes zero, so
        // game time cannot run backwards.
        host.Runtime.RunFrame(5f);
        Assert.Equal(1f / 3f, Time.DeltaTime);
        host.Runtime.RunFrame(-1f);
        Assert.Equal(0f, Time.DeltaTime);
    }
}
