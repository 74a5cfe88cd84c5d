using HarborRoll.Engine;
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>The game in the headless host with scripted ad and placement clients, on a bare scene.</summary>
public sealed class AdsTestBed : IDisposable
{
    /// <param name="bare">Scene 0 is emptied unless false, for tests that place their own components.</param>
    public AdsTestBed(bool offline = false, int scene = 0, bool bare = true, Action? beforeLoad = null)
    {
        Game = new GameHarness(offline);
        Ads = new ScriptedAdClient();
        Placements = new ScriptedPlacementClient();
        AdClient.Current = Ads;
        PlacementAds.Current = Placements;
        beforeLoad?.Invoke();
        Game.Load(scene);
        if (scene == 0 && bare)
        {
            ClearScenes(Game);
        }
        Log = HarborRoll.Engine.Log.Capture();
    }

    public GameHarness Game { get; }

    public ScriptedAdClient Ads { get; }

    public ScriptedPlacementClient Placements { get; }

    public LogCapture Log { get; }

    public int MainThreadId => Game.Runtime.Dispatcher.MainThreadId;

    /// <summary>Makes a root object in the active scene carrying a new component of type T.</summary>
    public T Add<T>(string? name = null) where T : Component, new()
    {
        var obj = SceneManager.ActiveScene!.CreateObject(name ?? typeof(T).Name);
        return obj.AddComponent<T>();
    }

    public void Step(int frames = 1) => Game.Step(frames);

    public IEnumerable<string> Infos => Log.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public void Dispose()
    {
        Log.Dispose();
        Game.Dispose();
    }

    /// <summary>Empties the running scenes (the home screen and what it keeps across loads), so that a
    /// test places only the components it is about.</summary>
    internal static void ClearScenes(GameHarness game)
    {
        foreach (var scene in game.Runtime.Scenes.Running)
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                SceneManager.Destroy(root);
            }
        }
        HarborRoll.Game.Ads.AdmobController.instance = null;
    }
}
