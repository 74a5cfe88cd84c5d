namespace HarborRoll.Bench;

/// <summary>Every mode of the bench program. A new measurement is a new <see cref="IBenchMode"/>
/// class and one line here.</summary>
public static class BenchModes
{
    public static IReadOnlyList<IBenchMode> All { get; } =
    [
        new PhysicsBench(),
        new RenderBench(),
        new GameBench(),
        new GameWindowBench(),
        new NetworkBench(),
        new PeerBench(),
        new ThreadCheckBench(),
    ];

    public static IBenchMode? Find(string name) =>
        All.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
}
