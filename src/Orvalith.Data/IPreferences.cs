namespace Orvalith.Data;

/// <summary>The platform's key-value preferences, as the stored settings need them.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    /// <summary>Writes the preferences to their store now.</summary>
    void Save();
}
