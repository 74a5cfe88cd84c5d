using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Game;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.Platform;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Tests;

/// <summary>
/// The real game content in the headless host, with a fresh data folder and run-wide values reset
/// to their start-of-run state. Component faults fail the test.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public GameHarness(bool offline = false, string? dataDirectory = null, bool keepData = false, float frameTime = 1f / 60f)
    {
        GameSetup.ResetRunState();
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        this.keepData = keepData || dataDirectory != null;
        Services = new RecordingGameServices();
        GameServices.Current = Services;
        Host = new HeadlessHost(GameSetup.CreateHostOptions(DataDirectory, offline, faultsAreFatal: true, frameTime: frameTime));
        GameSetup.Install(Host.Runtime);
        GameServices.Current = Services;
    }

    private readonly bool keepData;

    public HeadlessHost Host { get; }

    public string DataDirectory { get; }

    public RecordingGameServices Services { get; }

    public ScriptedInput Input => Host.Script;

    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>Puts the machine's network up or down (the look at its interfaces answers so) and
    /// waits for the first look; --offline, when given, still wins.</summary>
    public void UseMachineNetwork(bool up)
    {
        var status = new NetworkStatus(() => up, () => Environment.TickCount64) { ForcedOffline = Runtime.Network.ForcedOffline };
        Runtime.Network = status;
        status.Refresh();
        status.Pending.Wait();
    }

    public Scene Load(int sceneNumber) => Host.Start(sceneNumber);

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    public SceneObject Find(string name) => SceneManager.FindObject(name) ?? throw new InvalidOperationException($"No active object named {name}.");

    public T Get<T>() where T : class => SceneManager.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the running scenes.");

    /// <summary>The game's own reset of every run-wide value (<see cref="GameSetup.ResetRunState"/>).</summary>
    public static void ResetRunState() => GameSetup.ResetRunState();

    public void Dispose()
    {
        Host.Dispose();
        if (!keepData)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
