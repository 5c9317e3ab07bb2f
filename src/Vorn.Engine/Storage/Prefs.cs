using Vorn.Engine.Core;

namespace Vorn.Engine.Storage;

/// <summary>The running game's key-value store, for game code (absent keys read as 0, 0.0 or "").</summary>
public static class Prefs
{
    private static IKeyValueStore S => EngineContext.Current.Store;

    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);

    /// <summary>Sets one presence mark of an exclusive group and deletes the others, in one write.</summary>
    public static void SetExclusive(string key, string text, IReadOnlyList<string> group) => S.SetExclusive(key, text, group);

    /// <summary>Writes several keys that belong to one fact in one transaction: all of them or none.</summary>
    public static void Write(StoreBatch batch) => S.Write(batch);
}
