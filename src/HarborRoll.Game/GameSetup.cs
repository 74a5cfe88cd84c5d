using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Game;

/// <summary>Wires the game's components and content into a host.</summary>
public static class GameSetup
{
    /// <summary>The window's title (also its X11 class, which the desktop entry's StartupWMClass matches).</summary>
    public const string Title = "HarborRoll";

    /// <summary>The folder under the per-user data directory that holds saves and the log.</summary>
    public const string DataFolderName = "HarborRoll";

    /// <summary>The content folder copied next to the game's assemblies.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static HostOptions CreateHostOptions(string? dataDirectory, bool offline, bool faultsAreFatal = false, float frameTime = 1f / 60f)
    {
        RegisterAssets();
        LoadMaterials();
        RegisterLevelFormat();
        return new()
        {
            ContentDirectory = ContentDirectory,
            Title = Title,
            DataDirectory = dataDirectory,
            FixedFrameTime = frameTime,
            Offline = offline,
            FaultsAreFatal = faultsAreFatal,
            ComponentAssemblies = [typeof(GameSetup).Assembly],
        };
    }

    /// <summary>Reads content/materials.json into the asset library, once per process (the same
    /// once-guard the engine's bootstrap uses), so that scene files can name the materials.</summary>
    public static void LoadMaterials()
    {
        AssetLibrary.EnsureRegistered();
        MaterialFile.LoadOnce(Path.Combine(ContentDirectory, "materials.json"));
    }

    /// <summary>The game's sounds, prop meshes, icons and skin swatches, registered with the engine's
    /// libraries by name (once per process; scene files name them).</summary>
    public static void RegisterAssets() => Media.GameAssets.Register();

    /// <summary>Level descriptions (".level") are read through the level expander wherever scenes load.</summary>
    public static void RegisterLevelFormat() => SceneFileLoader.RegisterTranslator(".level", Level.LevelExpander.Expand);

    /// <summary>
    /// Puts every class-level value of the game back to its start-of-run state, as a fresh process has
    /// it (values marked <see cref="ProcessWideAttribute"/> stay). A process that plays more than one run
    /// (the tests) calls it before each; the game itself starts fresh.
    /// </summary>
    public static void ResetRunState()
    {
        State.GlobalValue.isSound = true;
        State.GlobalValue.isMusic = true;
        State.GlobalValue.levelReached = "levelReached";
        State.GlobalValue.totalScore = "totalScore";
        State.GlobalValue.perfectLevel = "perfectLevel";
        State.GlobalValue.levelno = 0;
        State.GlobalValue.totalStarGot = 0;
        State.GlobalValue.totalScoreGot = 0;
        Home.HomeManager.forButton = false;
        Home.HomeManager.forJoystick = false;
        Home.HomeManager.forAcceleration = false;
        Home.HomeManager.choiceString = null;
        Home.HomeManager.isshowvideoHome = false;
        Home.HomeManager.isballvideo = false;
        Home.ballSelection.thisName = null;
        Home.SoundManager.volume = 1f;
        Home.SoundManager.ForgetInstance();
        Ads.AdmobController.instance = null;
        Ads.AdsCotroller.ForgetInstance();
        Level.GameManager.lifeInt = 5;
        Level.GameManager.isshowgamemanager = false;
        Level.LevelClock.Running = null;
        Ball.BallManager.lastPos = System.Numerics.Vector3.Zero;
        Ball.BallManager.respawnFacing = null;
        Ball.BallManager.iscomplate = false;
        Services.ScoreReporter.Instance = null;
        Records.LevelRecords.Current = Records.LevelRecords.InMemory();
        Platform.AdClient.Current = new Platform.UnavailableAdClient();
        Platform.PlacementAds.Current = new Platform.UnavailablePlacementAdsClient();
        Platform.GameServices.Current = new Platform.RecordingGameServices();
        Platform.PlatformSettings.ForgetCurrent();
        Platform.PlatformSetup.Overlays = null;
        Replay.RunRecorder.ForgetRun();
        Replay.ReplayPlayer.ForgetRun();
        Replay.ReplayStore.Current = Replay.ReplayStore.InMemory();
    }

    /// <summary>Game-level services that need a live runtime.</summary>
    public static void Install(EngineRuntime runtime)
    {
        RegisterAssets();
        var platform = Platform.PlatformSetup.Install(runtime);
        var records = runtime.DataDirectory != null ? Records.LevelRecords.Open(runtime.DataDirectory) : Records.LevelRecords.InMemory();
        // Where the store's writes stay off the main thread (the desktop game), so do the records'.
        records.WriteInBackground = runtime.Prefs.WriteInBackground;
        Records.LevelRecords.Current = records;
        platform.AddNotice(records.Notice);
        Replay.ReplayStore.Current = runtime.DataDirectory != null ? Replay.ReplayStore.Open(runtime.DataDirectory) : Replay.ReplayStore.InMemory();
        Replay.ReplayStore.Current.WriteInBackground = runtime.Prefs.WriteInBackground;
        Replay.ReplayHooks.Attach(runtime);
        ScenePrefetch.Attach(runtime);
    }
}
