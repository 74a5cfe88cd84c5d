using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>Scene loading and object services for components.</summary>
public static class SceneManager
{
    private static SceneDirector Director => EngineRuntime.Current.Scenes;

    /// <summary>Number of the active scene in the build list.</summary>
    public static int ActiveSceneNumber => Director.ActiveNumber;

    public static Scene? ActiveScene => Director.Active;

    /// <summary>Changes scene at the end of this frame; the old scene's objects (not those kept
    /// across loads) are destroyed with their routines and calls.</summary>
    public static void LoadScene(int number) => Director.RequestLoad(number);

    public static void LoadScene(string name) => Director.RequestLoad(name);

    /// <summary>Starts reading and parsing the scene on a worker thread, so that a load of it soon after
    /// (a button released after this press) only makes its objects; see <see cref="SceneDirector.PrefetchAlso"/>.</summary>
    public static void PrefetchScene(string name) => Director.PrefetchAlso(name);

    /// <summary>Starts reading and parsing the scene on a worker thread; see <see cref="AsyncSceneLoad"/>.</summary>
    public static AsyncSceneLoad? LoadSceneAsync(int number) => Director.RequestLoadAsync(number);

    public static void KeepAcrossLoads(SceneObject obj) => Director.KeepAcrossLoads(obj);

    public static void Destroy(SceneObject obj, float delaySeconds = 0f) => Director.Destroy(obj, delaySeconds);

    public static void Destroy(Component component) => Director.DestroyComponent(component);

    public static SceneObject? FindObject(string name) => Director.FindObject(name);

    public static SceneObject? FindWithTag(string tag) => Director.FindWithTag(tag);

    public static T? FindComponent<T>() where T : class => Director.FindComponent<T>();

    public static SceneObject Instantiate(string template, Vector3 position) => Director.Instantiate(template, position, Quaternion.Identity);

    public static SceneObject Instantiate(string template, Vector3 position, Quaternion rotation) => Director.Instantiate(template, position, rotation);

    /// <summary>Makes an object from the template, or hands out one parked in the template's pool; a
    /// destroy of it parks it again (see <see cref="SceneDirector.InstantiatePooled"/>).</summary>
    public static SceneObject InstantiatePooled(string template, Vector3 position) => Director.InstantiatePooled(template, position, Quaternion.Identity);

    /// <summary>Makes objects of the template ahead, parked, until <paramref name="count"/> are ready.</summary>
    public static void PreparePool(string template, int count) => Director.PreparePool(template, count);

    /// <summary>The validated description of a scene of the build list (from the cache when it has been
    /// read or prefetched, otherwise read now), or null when the number is not in the list. Nothing is
    /// made from it: callers read what a scene holds before it is loaded.</summary>
    public static Scenes.SceneDescription? DescribeScene(int number) =>
        Director.BuildList.ByNumber(number) is { } entry ? Director.ParseScene(entry) : null;

    /// <summary>Drops cached assets that no live object uses.</summary>
    public static void ReleaseUnusedAssets() => Director.ReleaseUnusedAssets();

    /// <summary>There is no download cache on the desktop; kept for the callers that ask for it.</summary>
    public static void ClearDownloadCache() => Log.Debug("No downloaded content is cached on the desktop; nothing to clear.");
}
