namespace HarborRoll.Engine;

/// <summary>The running game's preference store: integer and text values by key, with defaults.</summary>
public static class Prefs
{
    private static PreferenceStore Store => EngineRuntime.Current.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static string GetString(string key) => Store.GetString(key);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);
}
