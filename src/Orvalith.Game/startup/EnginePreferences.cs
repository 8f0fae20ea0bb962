using Orvalith.Data;
using Orvalith.Engine;

namespace Orvalith.Game.Startup;

/// <summary>The engine's stored preferences as the records' settings see them.</summary>
public sealed class EnginePreferences(Preferences preferences) : IPreferences
{
    public bool HasKey(string key) => preferences.HasKey(key);

    public int GetInt(string key, int defaultValue) => preferences.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => preferences.SetInt(key, value);

    public void Save() => preferences.Save();
}
