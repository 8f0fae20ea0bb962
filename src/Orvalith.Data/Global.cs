namespace Orvalith.Data;

/// <summary>The player's stored settings. Each change is written and saved at once, so it survives a restart.</summary>
public static class Global
{
    public const string SoundOnKey = "SOUND_ON";
    public const string BackgroundMusicOnKey = "BACKGROUND_MUSIC_ON";

    /// <summary>The store the settings live in; the client sets it at start-up. Without one, settings are not kept.</summary>
    public static IPreferences? Preferences { get; set; }

    public static bool isSoundEffectOn
    {
        get => Read(SoundOnKey);
        set => Write(SoundOnKey, value);
    }

    public static bool isBackgroundMusicOn
    {
        get => Read(BackgroundMusicOnKey);
        set => Write(BackgroundMusicOnKey, value);
    }

    // Absent means on; any stored value other than 1 means off.
    private static bool Read(string key)
    {
        var preferences = Preferences;
        return preferences == null || !preferences.HasKey(key) || preferences.GetInt(key, 1) == 1;
    }

    private static void Write(string key, bool on)
    {
        var preferences = Preferences;
        if (preferences == null)
        {
            return;
        }
        preferences.SetInt(key, on ? 1 : 0);
        preferences.Save();
    }
}
