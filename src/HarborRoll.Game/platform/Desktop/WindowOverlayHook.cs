using HarborRoll.Engine.Hosting;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>Draws the platform's overlays last in every window frame, over the game and its UI.</summary>
public static class WindowOverlayHook
{
    private static readonly object Gate = new();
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
        DesktopServices.WindowClosing += RaylibAdSurface.Shared.Unload;
    }

    private static void Draw(int width, int height) => PlatformSetup.Overlays?.Draw(RaylibAdSurface.Shared, width, height);
}
