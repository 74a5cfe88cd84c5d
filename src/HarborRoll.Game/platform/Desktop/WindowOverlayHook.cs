using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>Draws the platform's overlays last in every window frame, over the game and its UI.</summary>
public static class WindowOverlayHook
{
    private static readonly Lock Gate = new();
    [ProcessWide]
    private static bool hooked;

    /// <summary>Hooks the window once per process; each frame draws the overlays installed last.</summary>
    public static void Ensure()
    {
        lock (Gate)
        {
            if (hooked)
            {
                return;
            }
            hooked = true;
        }
        DesktopHost.Overlays.Add(Draw);
    }

    private static void Draw(IOverlaySurface surface, int width, int height) => PlatformSetup.Overlays?.Draw(surface, width, height);
}
