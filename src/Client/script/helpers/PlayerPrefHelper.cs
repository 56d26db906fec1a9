using Engine;

/// <summary>
/// Typed access to the engine's persistent preferences, booleans stored as the integers 1 and 0. Used by the
/// developer tools' windows. Keeps no state; the instance form exists for callers that hold one. Main thread.
/// </summary>
public sealed class PlayerPrefHelper
{
    public static bool HasKey(string key) => Preferences.HasKey(key);

    public static void DeleteKey(string key) => Preferences.DeleteKey(key);

    /// <summary>True when the stored integer is not 0; a missing key reads as 0.</summary>
    public static bool GetBool(string key) => GetBool(key, false);

    /// <summary>True when the stored integer is not 0; a missing key reads as 1 or 0 for <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(string key, bool defaultValue) => Preferences.GetInt(key, defaultValue ? 1 : 0) != 0;

    public static void SetBool(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    public static int GetInt(string key) => Preferences.GetInt(key);

    public static int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Preferences.SetInt(key, value);

    public static float GetFloat(string key) => Preferences.GetFloat(key);

    public static float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    public static string GetString(string key) => Preferences.GetString(key);

    public static string GetString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Preferences.SetString(key, value);
}
