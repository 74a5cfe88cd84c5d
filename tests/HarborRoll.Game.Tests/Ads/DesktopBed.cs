/*
 * Builds a running game around the desktop ad, placement and game-service clients and gives tests
 * short calls to step it, press and click. The constructor starts the harness, picks up the
 * platform's clients, swaps in desktop game services and only then loads the scene. Tests then
 * drive everything by frames through Step and its relatives, and dispose the bed when done.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Platform.Desktop;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>The game in the headless host with the shipped desktop platform (ad network, placements, game services).</summary>
public sealed class DesktopBed : IDisposable
{
    public DesktopBed(bool offline = false, string? dataDirectory = null, int scene = 0)
    {
        Game = new GameHarness(offline, dataDirectory);
        System = Game.Runtime.GetSystem<PlatformSystem>() ?? throw new InvalidOperationException("The platform is not installed.");
        Client = (DesktopAdClient)AdClient.Current;
        Placements = (DesktopPlacementAdsClient)PlacementAds.Current;
        // The harness puts recording game services in; these tests use the desktop ones.
        Store = GameServicesStore.Open(Game.DataDirectory);
        // Connectivity is a callback that answers from the offline argument. The services are made
        // current before the load below, so components of the scene find these and not the
        // recording ones.
        Services = new DesktopGameServices(System.Worker, System.Overlays, PlatformSettings.Current.GameServices, Store, () => !offline);
        GameServices.Current = Services;
        Game.Load(scene);
        // Tests on scene 0 add just the components they need; another scene, such as level scene
        // 2, keeps its own.
        if (scene == 0)
        {
            AdsTestBed.ClearScenes(Game);
        }
        // Capture starts after the load, so lines logged while the scene loads are not in Log.
        Log = HarborRoll.Engine.Log.Capture();
    }

    public GameHarness Game { get; }

    public PlatformSystem System { get; }

    public DesktopAdClient Client { get; }

    public DesktopPlacementAdsClient Placements { get; }

    public GameServicesStore Store { get; }

    public DesktopGameServices Services { get; }

    public OverlayStack Overlays => System.Overlays;

    public LogCapture Log { get; }

    public ScriptedInput Input => Game.Input;

    public int MainThreadId => Game.Runtime.Dispatcher.MainThreadId;

    public T Add<T>(string? name = null) where T : Component, new() =>
        SceneManager.ActiveScene!.CreateObject(name ?? typeof(T).Name).AddComponent<T>();

    public void Step(int frames = 1) => Game.Step(frames);

    public void StepSeconds(double seconds) => Game.StepSeconds(seconds);

    /// <summary>
    /// Turns seconds into a frame limit at 60 frames a second, rounded up: 3 seconds gives 180
    /// frames.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds) => Game.Host.StepUntil(condition, (int)Math.Ceiling(maxSeconds * 60));

    /// <summary>A click (press, then release a frame later) at the centre of a rectangle.</summary>
    public void Click(OverlayRect rect)
    {
        var at = rect.Center;
        Input.SetTouches(new Touch(0, at, TouchPhase.Began));
        Step();
        Input.SetTouches(new Touch(0, at, TouchPhase.Ended));
        Step();
        // One more frame, so that callers can check the effect of the release straight away.
        Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Game.Dispose();
    }

}
