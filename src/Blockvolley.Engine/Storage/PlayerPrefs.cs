using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Storage;

/// <summary>Static view of the current context's preference store, in the vocabulary game code expects.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => EngineContext.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
    /// <summary>Changes made until the result is disposed reach the file together (see <see cref="PreferenceStore.Batch"/>).</summary>
    public static PreferenceBatch Batch() => S.Batch();
}
