/*
 * Checks that the sound switches in Global are read from and saved to an IPreferences store.
 * Global.Preferences is static, so the test puts it back to null in a finally block, and the class
 * joins a shared collection to keep from running beside that collection's other tests.
 */
namespace Orvalith.Data.Tests;

[Collection(ClockCollection.Name)]
public class SettingsTests
{
    /// <summary>
    /// Keeps written values apart from saved ones, so a test can tell whether Save was really
    /// called.
    /// </summary>
    private sealed class MemoryPreferences : IPreferences
    {
        public readonly Dictionary<string, int> Saved = new();
        private readonly Dictionary<string, int> _pending = new();

        public bool HasKey(string key) => _pending.ContainsKey(key) || Saved.ContainsKey(key);

        public int GetInt(string key, int defaultValue) =>
            _pending.TryGetValue(key, out var v) || Saved.TryGetValue(key, out v) ? v : defaultValue;

        public void SetInt(string key, int value) => _pending[key] = value;

        public void Save()
        {
            foreach (var (k, v) in _pending)
            {
                Saved[k] = v;
            }
            _pending.Clear();
        }
    }

    [Fact]
    public void Sound_settings_default_on_and_a_change_is_saved_at_once()
    {
        var store = new MemoryPreferences();
        Global.Preferences = store;
        try
        {
            Assert.True(Global.isSoundEffectOn);
            Assert.True(Global.isBackgroundMusicOn);

            Global.isSoundEffectOn = false;
            // Reading Saved directly fails unless the setter also called Save.
            Assert.Equal(0, store.Saved["SOUND_ON"]);

            // Copies only what was saved, as a restart would see it.
            var restarted = new MemoryPreferences();
            foreach (var (k, v) in store.Saved)
            {
                restarted.Saved[k] = v;
            }
            Global.Preferences = restarted;
            Assert.False(Global.isSoundEffectOn);
            Assert.True(Global.isBackgroundMusicOn);

            restarted.Saved["BACKGROUND_MUSIC_ON"] = 7;
            // A stored 7 reads as off, so not every nonzero value means on.
            Assert.False(Global.isBackgroundMusicOn);
        }
        finally
        {
            Global.Preferences = null;
        }
    }
}
