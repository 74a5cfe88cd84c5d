/*
 * Draws a banner strip as an overlay layer and keeps its load state. LoadAd returns at once; the
 * answer comes later on the worker thread, which updates the state and raises the event. Show and
 * Hide only flip a flag, so they work before, during or after a load, and Draw paints only when
 * all conditions of IsOnScreen hold. One lock guards the flags, load number and advert, since the
 * worker writes them too. Destroy is not final: a later LoadAd brings the banner back.
 */
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// A banner of the desktop ad network: a strip at the top or bottom of the window advertising the
/// game. It is made hidden, so a load that completes before any screen asks for the banner shows
/// nothing; once shown it is on the screen whenever it is loaded, until hidden. It takes no clicks:
/// the game's buttons under it work.
/// </summary>
public sealed class DesktopBannerView : IBannerView, IOverlayLayer
{
    private readonly object gate = new();
    private readonly DesktopAdClient client;
    private bool loaded;
    private bool visible;
    private bool destroyed;
    /// <summary>
    /// Number of the latest load. LoadAd and Destroy raise it, and a result whose ticket differs is
    /// dropped.
    /// </summary>
    private int generation;
    private AdCreative creative = AdCreative.All[0];
    private double age;

    internal DesktopBannerView(DesktopAdClient client, string adUnitId, AdSize size, AdPosition position)
    {
        this.client = client;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

#pragma warning disable CS0067 // the banner takes no clicks, so it never opens a page or leaves the game
    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsLoaded
    {
        get
        {
            lock (gate)
            {
                return loaded;
            }
        }
    }

    /// <summary>
    /// Reflects Show and Hide alone: a banner that was shown but has not loaded is not hidden, yet
    /// IsOnScreen is false.
    /// </summary>
    public bool IsHidden
    {
        get
        {
            lock (gate)
            {
                return !visible;
            }
        }
    }

    /// <summary>Whether the banner is on the screen now: loaded, not hidden and not destroyed.</summary>
    public bool IsOnScreen
    {
        get
        {
            lock (gate)
            {
                return loaded && visible && !destroyed;
            }
        }
    }

    public bool IsAlive
    {
        get
        {
            lock (gate)
            {
                return !destroyed;
            }
        }
    }

    public void LoadAd(AdRequest request)
    {
        int ticket;
        lock (gate)
        {
            // A destroyed banner is revived and registered as a layer again before loading. The
            // visible flag survives Destroy, so a banner that was showing reappears when this load
            // fills.
            if (destroyed)
            {
                destroyed = false;
                client.Overlays.AddLayer(this);
            }
            ticket = ++generation;
        }
        client.Request(AdUnitId, request,
            filled: c =>
            {
                lock (gate)
                {
                    // Two quick calls take tickets 1 and 2; the answer to 1 finds generation 2 and
                    // returns without an event, so only the newest load counts.
                    if (ticket != generation)
                    {
                        return;
                    }
                    loaded = true;
                    creative = c;
                }
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            failed: message =>
            {
                // A failure leaves loaded and creative alone, so an advert from an earlier load
                // keeps showing.
                lock (gate)
                {
                    if (ticket != generation)
                    {
                        return;
                    }
                }
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
            });
    }

    public void Show()
    {
        lock (gate)
        {
            visible = true;
        }
    }

    public void Hide()
    {
        lock (gate)
        {
            visible = false;
        }
    }

    public void Destroy()
    {
        lock (gate)
        {
            destroyed = true;
            loaded = false;
            // Makes a load still under way stale, so neither of its events is raised.
            generation++;
        }
    }

    public void Update(float deltaTime) => age += deltaTime;

    /// <summary>Where the banner sits in a window of this size.</summary>
    public OverlayRect Bounds(OverlayLayout layout)
    {
        float h = layout.U(90);
        // Sizes other than the smart banner get 576 units, capped at the window width. With one
        // pixel per unit and a window 1280 wide, x is (1280 - 576) / 2 = 352.
        float w = Size == AdSize.SmartBanner ? layout.Width : Math.Min(layout.Width, layout.U(576));
        float x = (layout.Width - w) / 2f;
        float y = Position == AdPosition.Top ? 0 : layout.Height - h;
        return new OverlayRect(x, y, w, h);
    }

    public void Draw(IOverlaySurface s, OverlayLayout layout)
    {
        AdCreative shown;
        lock (gate)
        {
            if (!loaded || !visible || destroyed)
            {
                return;
            }
            shown = creative;
        }
        var r = Bounds(layout);
        s.FillRect(r.X, r.Y, r.Width, r.Height, OverlayPalette.Panel);
        s.FillRect(r.X, r.Y, r.Width, layout.U(3), OverlayPalette.Gold);
        float pad = layout.U(12);
        float ball = r.Height * 0.32f;
        AdArt.DrawBall(s, r.X + pad + ball, r.Y + r.Height / 2f, ball, shown.BallColor, (float)age * 4f);
        float textX = r.X + pad * 2 + ball * 2;
        // Keeps the text clear of the button, whose left edge is 108 units from the right. At one
        // pixel per unit, a 576 by 90 strip has a ball radius of 28.8, so the text starts 81.6 in
        // and has 374.4 left.
        float maxText = r.Right - textX - layout.U(120);
        DrawFitted(s, "HarborRoll: " + shown.Headline, textX, r.Y + layout.U(14), layout.U(26), maxText, Color.White);
        DrawFitted(s, shown.Line, textX, r.Y + layout.U(50), layout.U(18), maxText, OverlayPalette.TextDim);
        var pill = new OverlayRect(r.Right - layout.U(108), r.Y + r.Height / 2f - layout.U(22), layout.U(92), layout.U(44));
        s.FillRoundedRect(pill.X, pill.Y, pill.Width, pill.Height, 0.6f, OverlayPalette.Button);
        float pw = s.MeasureText("Play", layout.U(22));
        s.DrawText("Play", pill.Center.X - pw / 2f, pill.Center.Y - layout.U(11), layout.U(22), Color.White);
        AdArt.DrawAdBadge(s, r.X + layout.U(4), r.Y + layout.U(6), layout.U(14));
    }

    private static void DrawFitted(IOverlaySurface s, string text, float x, float y, float size, float maxWidth, Color color)
    {
        float w = s.MeasureText(text, size);
        // Assumes width grows in step with size: text of size 26 measuring 468 in a space of 374.4
        // shrinks to 20.8. The second test prevents a division by zero.
        if (w > maxWidth && w > 0)
        {
            size *= maxWidth / w;
        }
        s.DrawText(text, x, y, size, color);
    }
}
