using System.Runtime.CompilerServices;
using HarborRoll.Engine;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Game.Replay;

/// <summary>
/// A 64-bit hash of the files a level's course is made from (its description and the templates it
/// uses), by file name and content, so that a replay recorded on another version of the level is known
/// for one. The frame every level shares (the HUD, the pop-ups: scenes in the "shared" folder) is left
/// out, so a change to the screens keeps the replays. Where the game is installed does not change it.
/// </summary>
public static class LevelContentHash
{
    /// <summary>The folder of the scene parts every level shares.</summary>
    public const string SharedFolder = "shared";

    /// <summary>The hash of the scene with this number, or 0 when it cannot be read.</summary>
    public static ulong OfScene(int sceneNumber)
    {
        if (!EngineRuntime.HasCurrent)
        {
            return 0;
        }
        var scenes = EngineRuntime.Current.Scenes;
        var entry = scenes.BuildList.ByNumber(sceneNumber);
        if (entry == null)
        {
            return 0;
        }
        try
        {
            return Of(scenes.ParseScene(entry));
        }
        catch (Exception e) when (e is SceneFileException or IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }

    /// <summary>The hash of each description already hashed: a level's load asks twice (the ghost and the
    /// recorder) and a retry uses the same description again, and reading its files every time was a
    /// large part of a scene change. A file saved while the game runs makes a new description.</summary>
    private static readonly ConditionalWeakTable<SceneDescription, StrongBox<ulong>> Hashes = new();

    public static ulong Of(SceneDescription description) =>
        Hashes.GetValue(description, static d => new StrongBox<ulong>(Compute(d))).Value;

    private static ulong Compute(SceneDescription description)
    {
        var files = description.Sources
            .Where(f => !string.Equals(Path.GetFileName(Path.GetDirectoryName(f)), SharedFolder, StringComparison.Ordinal))
            .Distinct(StringComparer.Ordinal).ToList();
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        ulong h = ReplayFile.Hash([]);
        foreach (string file in files)
        {
            h = ReplayFile.Hash(System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(file)), h);
            h = ReplayFile.Hash(File.ReadAllBytes(file), h);
        }
        return h;
    }
}
