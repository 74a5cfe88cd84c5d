using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// What the platform draws over the game, bottom to top: banners and other layers, then full-window
/// screens (the top one takes the input), then short notices. Main thread only.
/// </summary>
public sealed class OverlayStack
{
    private readonly List<IOverlayLayer> layers = new();
    private readonly List<OverlayScreen> screens = new();
    private readonly List<OverlayNotice> notices = new();

    /// <summary>True while a full-window screen is open: the game then gets no input.</summary>
    public bool BlocksInput => screens.Count > 0;

    public IReadOnlyList<OverlayScreen> Screens => screens;

    public IReadOnlyList<IOverlayLayer> Layers => layers;

    public IReadOnlyList<OverlayNotice> Notices => notices;

    public OverlayScreen? Top => screens.Count > 0 ? screens[^1] : null;

    public void AddLayer(IOverlayLayer layer)
    {
        if (!layers.Contains(layer))
        {
            layers.Add(layer);
        }
    }

    public void Open(OverlayScreen screen)
    {
        if (!screen.IsClosed && !screens.Contains(screen))
        {
            screens.Add(screen);
        }
    }

    public void Notify(string text, double seconds = 3.0) => notices.Add(new OverlayNotice(text, seconds));

    /// <summary>Shows a notice unless the same text is already up, which then stays for the full time again.</summary>
    public void NotifyOnce(string text, double seconds)
    {
        foreach (var notice in notices)
        {
            if (notice.Text == text)
            {
                notice.Remaining = Math.Max(notice.Remaining, seconds);
                return;
            }
        }
        Notify(text, seconds);
    }

    /// <summary>One frame: the top screen reads the input; everything else only moves on in time.</summary>
    public void Update(float deltaTime, IInputBackend raw)
    {
        var layout = new OverlayLayout(Math.Max(1, raw.ScreenWidth), Math.Max(1, raw.ScreenHeight));
        var input = OverlayInput.From(raw);
        var quiet = input with { PointerPressed = false, PointerReleased = false, PointerDown = false, BackPressed = false, ConfirmPressed = false };
        screens.RemoveAll(static s => s.IsClosed);
        for (int i = 0; i < screens.Count; i++)
        {
            screens[i].Update(deltaTime, i == screens.Count - 1 ? input : quiet, layout);
        }
        screens.RemoveAll(static s => s.IsClosed);
        for (int i = 0; i < layers.Count; i++)
        {
            layers[i].Update(deltaTime);
        }
        layers.RemoveAll(static l => !l.IsAlive);
        for (int i = 0; i < notices.Count; i++)
        {
            notices[i].Remaining -= deltaTime;
        }
        notices.RemoveAll(static n => n.Remaining <= 0);
    }

    public void Draw(IOverlaySurface surface, int width, int height)
    {
        var layout = new OverlayLayout(Math.Max(1, width), Math.Max(1, height));
        foreach (var layer in layers)
        {
            if (layer.IsAlive)
            {
                layer.Draw(surface, layout);
            }
        }
        foreach (var screen in screens)
        {
            if (!screen.IsClosed)
            {
                screen.Draw(surface, layout);
            }
        }
        float y = layout.U(24);
        foreach (var notice in notices)
        {
            notice.Draw(surface, layout, y);
            y += layout.U(64);
        }
    }
}
