namespace HarborRoll.Game.Media;

/// <summary>Registers the game's own assets with the engine's libraries: sounds with the clip library,
/// prop meshes with the asset library, icons with the icon set and the skin swatch painter.</summary>
public static class GameAssets
{
    private static readonly Lock Gate = new();
    [ProcessWide]
    private static bool registered;

    /// <summary>Registers everything once per process; later calls do nothing.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered)
            {
                return;
            }
            GameClips.Register();
            PropMeshes.Register();
            GameIcons.Register();
            SkinSwatches.Register();
            registered = true;
        }
    }
}
