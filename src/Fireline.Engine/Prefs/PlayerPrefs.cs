namespace Fireline.Engine;

/// <summary>
/// The saved progress store as game code calls it. Absent keys read 0, 0.0 and "" unless the caller gives a
/// default. The host calls <see cref="Configure"/> with the data folder before the first scene; until then (and in
/// tests) an in-memory store serves.
/// </summary>
public static class PlayerPrefs
{
    private static volatile PrefsStore _store = new();

    /// <summary>The store in use, for the host's report (<see cref="PrefsStore.Snapshot"/>).</summary>
    public static PrefsStore Store => _store;

    /// <summary>Opens "&lt;directory&gt;/prefs.json" (creating the folder) and uses it from now on.</summary>
    public static PrefsStore Configure(string directory) => _store = PrefsStore.Open(directory);

    /// <summary>As <see cref="Configure(string)"/>, keeping the named presence flags whatever the file holds under them.</summary>
    public static PrefsStore Configure(string directory, IReadOnlyCollection<string> presenceKeys) =>
        _store = PrefsStore.Open(directory, presenceKeys);

    /// <summary>Goes back to a fresh, empty in-memory store (tests, runs without a data folder).</summary>
    public static void UseMemory() => _store = new PrefsStore();

    public static int GetInt(string key) => _store.GetInt(key);
    public static int GetInt(string key, int defaultValue) => _store.GetInt(key, defaultValue);
    public static float GetFloat(string key) => _store.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => _store.GetFloat(key, defaultValue);
    public static string GetString(string key) => _store.GetString(key);
    public static string GetString(string key, string defaultValue) => _store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static bool HasKey(string key) => _store.HasKey(key);
}
