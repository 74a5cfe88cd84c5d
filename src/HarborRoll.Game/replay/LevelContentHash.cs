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

    public static ulong Of(SceneDescription description)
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
