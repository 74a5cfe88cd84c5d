using HarborRoll.Game.Platform;
using HarborRoll.Game.Platform.Desktop;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>The desktop banner on the real home screen: nothing shows it before the home screen's
/// own call 2 s after it starts, so it must stay off the screen at every frame until then, the frame
/// its first load completes included.</summary>
public sealed class BannerFirstLoadTests
{
    [Fact]
    public void TheBannerStaysOffScreenThroughItsFirstLoadUntilTheHomeScreenShowsIt()
    {
        using var game = new GameHarness();
        var client = (DesktopAdClient)AdClient.Current;
        game.Load(0);
        int frame = 0;
        int loadedAt = -1;
        double showAt = 2.0;
        for (; frame * game.Host.FrameTime < showAt - 0.05; frame++)
        {
            game.Step();
            if (client.Banners.Count == 1)
            {
                var banner = client.Banners[0];
                if (banner.IsLoaded && loadedAt < 0)
                {
                    loadedAt = frame;
                }
                Assert.False(banner.IsOnScreen, $"the banner is on screen at frame {frame}, before any screen showed it");
            }
        }
        Assert.True(loadedAt > 0, "the banner's first load should complete before the home screen shows it");

        game.StepSeconds(0.2);
        Assert.True(Assert.Single(client.Banners).IsOnScreen);
    }
}
