using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// The desktop placement network. Initialising with the game identifier starts loading the game's
/// placements; each becomes ready after the load time (never with no fill or no network). A video
/// placement plays in the full-window player with a skip button; its finish callback (on the worker
/// thread) says finished, skipped, or failed (the "fail" mode). A shown video placement reloads.
/// The banner placement shows as a strip at the position set. Only this game is advertised.
/// </summary>
public sealed class DesktopPlacementAdsClient : IPlacementAdsClient, IOverlayLayer
{
    private readonly object gate = new();
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private readonly Func<bool> networkReachable;
    private string? gameId;
    private string? bannerShown;
    private double age;
    private long creativeCounter = 2;

    public DesktopPlacementAdsClient(PlatformWorker worker, OverlayStack overlays, PlacementSettings settings, AdMode mode, Func<bool> networkReachable)
    {
        Worker = worker;
        Overlays = overlays;
        Settings = settings;
        Mode = mode;
        this.networkReachable = networkReachable;
        overlays.AddLayer(this);
    }

    public PlatformWorker Worker { get; }

    public OverlayStack Overlays { get; }

    public PlacementSettings Settings { get; }

    public AdMode Mode { get; set; }

    public bool IsSupported => true;

    public bool IsInitialized
    {
        get
        {
            lock (gate)
            {
                return gameId != null;
            }
        }
    }

    public PlacementBannerPosition BannerPosition { get; private set; } = PlacementBannerPosition.BottomCenter;

    /// <summary>The banner placement on the screen, or null.</summary>
    public string? BannerShown
    {
        get
        {
            lock (gate)
            {
                return bannerShown;
            }
        }
    }

    public bool IsAlive => true;

    /// <summary>The player of the video placement on the screen, while one is shown.</summary>
    public VideoPlayerScreen? Player { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        lock (gate)
        {
            if (this.gameId != null)
            {
                return;
            }
            if (string.IsNullOrWhiteSpace(gameId))
            {
                Log.Warning("Placement ads: no game id is configured; no placement will load.");
                return;
            }
            this.gameId = gameId;
        }
        Log.Debug($"Placement ads: initialised for game {gameId}{(testMode ? " in test mode" : string.Empty)}.");
        foreach (var id in Settings.BannerPlacementIds.Concat(Settings.PlacementIds))
        {
            StartLoad(id);
        }
    }

    public void InitializeContent(string gameId, bool testMode) => Initialize(gameId, testMode);

    public bool IsReady(string placementId)
    {
        lock (gate)
        {
            return ready.Contains(placementId);
        }
    }

    public void SetBannerPosition(PlacementBannerPosition position) => BannerPosition = position;

    public void ShowBanner(string placementId)
    {
        lock (gate)
        {
            if (!ready.Contains(placementId) || !Settings.BannerPlacementIds.Contains(placementId))
            {
                Log.Debug($"Placement ads: banner placement \"{placementId}\" is not ready; nothing is shown.");
                return;
            }
            bannerShown = placementId;
        }
    }

    public IPlacementContent? GetPlacementContent(string placementId)
    {
        lock (gate)
        {
            if (!ready.Contains(placementId))
            {
                return null;
            }
        }
        return Settings.PlacementIds.Contains(placementId)
            ? new PlacementVideoContent(this, placementId)
            : new PlacementBannerContent(placementId);
    }

    /// <summary>Main thread: plays a video placement; the callback comes once, on the worker.</summary>
    internal void ShowVideo(string placementId, Action<PlacementShowResult> finished)
    {
        bool wasReady;
        lock (gate)
        {
            wasReady = ready.Remove(placementId);
        }
        if (!wasReady || Mode == AdMode.Fail || Player != null)
        {
            // Already shown through another copy of the content, or the network fails it.
            Worker.After(0.3, () => finished(PlacementShowResult.Failed));
            StartLoad(placementId);
            return;
        }
        var screen = new VideoPlayerScreen(AdCreative.Pick(creativeCounter++), Settings.VideoSeconds, "Rewarded video: watch it to the end", "Thanks for watching!", "Skip");
        screen.Closed += () =>
        {
            Player = null;
            var result = screen.IsFinished ? PlacementShowResult.Finished : PlacementShowResult.Skipped;
            Worker.After(0, () => finished(result));
            StartLoad(placementId);
        };
        Player = screen;
        Overlays.Open(screen);
    }

    private void StartLoad(string placementId)
    {
        lock (gate)
        {
            if (gameId == null || !loading.Add(placementId))
            {
                return;
            }
        }
        bool fills = Mode != AdMode.NoFill && networkReachable();
        Worker.After(Settings.LoadSeconds, () =>
        {
            lock (gate)
            {
                loading.Remove(placementId);
                if (fills)
                {
                    ready.Add(placementId);
                }
            }
            if (!fills)
            {
                Log.Debug($"Placement ads: placement \"{placementId}\" got no content.");
            }
        });
    }

    public void Update(float deltaTime) => age += deltaTime;

    public void Draw(IOverlaySurface s, OverlayLayout layout)
    {
        if (BannerShown == null)
        {
            return;
        }
        float h = layout.U(80);
        float w = Math.Min(layout.Width, layout.U(520));
        float x = (layout.Width - w) / 2f;
        float y = BannerPosition == PlacementBannerPosition.TopCenter ? 0 : layout.Height - h;
        var creative = AdCreative.All[1];
        s.FillRect(x, y, w, h, OverlayPalette.SeaDeep);
        AdArt.DrawSkinRow(s, new OverlayRect(x + layout.U(8), y + layout.U(6), layout.U(200), h - layout.U(12)), age);
        s.DrawText(creative.Headline, x + layout.U(220), y + h / 2f - layout.U(12), layout.U(22), Color.White);
        AdArt.DrawAdBadge(s, x + layout.U(4), y + layout.U(4), layout.U(12));
    }
}
