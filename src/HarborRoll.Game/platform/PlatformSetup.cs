using HarborRoll.Engine;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Platform.Desktop;

namespace HarborRoll.Game.Platform;

/// <summary>
/// Installs the desktop platform into a runtime: the settings, the worker thread, the overlays (and
/// the input filter under them), the ad client, the placement-ads client and the game services.
/// </summary>
public static class PlatformSetup
{
    /// <summary>The overlays of the runtime installed last; the window draws them.</summary>
    public static OverlayStack? Overlays { get; internal set; }

    public static PlatformSystem Install(EngineRuntime runtime)
    {
        var settings = PlatformSettings.Load(GameSetup.ContentDirectory, runtime.DataDirectory);
        PlatformSettings.Current = settings;
        var mode = PlatformOptions.AdMode ?? settings.Ads.Mode;

        var overlays = new OverlayStack();
        var filter = new OverlayInputFilter(runtime.Input, overlays);
        runtime.Input = filter;
        var worker = new PlatformWorker();
        var system = new PlatformSystem(runtime, worker, overlays, filter);
        runtime.AddSystem(system);

        // The desktop networks are part of the game and send nothing anywhere, so they do not look
        // at the machine's connection: only --offline (or a test's override) takes them off line.
        // That also keeps every run the same on machines with and without a network.
        bool Reachable() => !runtime.Network.ForcedOffline && (runtime.Network.Override ?? true);
        AdClient.Current = new DesktopAdClient(worker, overlays, settings.Ads, mode, Reachable)
        {
            RewardTexts = AdTexts.RewardedVideo,
            InterstitialLine = AdTexts.Interstitial,
        };
        PlacementAds.Current = new DesktopPlacementAdsClient(worker, overlays, settings.Placements, mode, Reachable);
        var store = runtime.DataDirectory != null ? GameServicesStore.Open(runtime.DataDirectory) : GameServicesStore.InMemory();
        GameServices.Current = new DesktopGameServices(worker, overlays, settings.GameServices, store, Reachable);
        system.AddNotice(runtime.Prefs.Notice);
        system.AddNotice(store.Notice);
        Overlays = overlays;
        WindowOverlayHook.Ensure();
        if (mode != AdMode.Fill)
        {
            Log.Info($"Adverts: every load ends with \"{mode.ToString().ToLowerInvariant()}\".");
        }
        return system;
    }
}
