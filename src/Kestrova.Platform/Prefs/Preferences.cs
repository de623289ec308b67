namespace Kestrova.Platform;

/// <summary>The persistent store of ints, floats and strings by key. An absent key reads as 0 (or the given default).</summary>
public static class Preferences
{
    static PrefsStore S => Engine.current.prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.Set(key, PrefValue.Of(value));
    public static void SetFloat(string key, float value) => S.Set(key, PrefValue.Of(value));
    public static void SetString(string key, string value) => S.Set(key, PrefValue.Of(value ?? ""));
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.Delete(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>A key holding a record: no write lowers what another copy of the game stored under it.</summary>
    public static void MarkAsRecord(string key) => S.MarkAsRecord(key);
    /// <summary>True once a session, while records cannot be written to disk: the player is told once.</summary>
    public static bool TellSaveProblemOnce() => S.TellSaveProblemOnce(out _);
    /// <summary>Writes now instead of at the end of the frame.</summary>
    public static void Save() => S.FlushIfDirty();
}
