using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvalith.Engine;

/// <summary>
/// Key-value preferences (ints, floats, strings) kept in one JSON file in the data folder. Changes are written at
/// the end of the frame they were made in (and on pause and shutdown) by writing a temporary file and renaming it
/// over the old one, so a crash leaves either the old or the new file, never half of one. A file that cannot be
/// read or parsed is moved aside (".damaged-TIMESTAMP"), the defaults are used, and the log says so.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private bool _dirty;

    public Preferences(string path, Log log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the last damaged file was moved, if one was found at start.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.TryGetValue<long>(out var l) && l >= int.MinValue && l <= int.MaxValue) return (int)l;
        if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var v) && v.TryGetValue<double>(out var d) ? (float)d : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    private void Set(string key, JsonValue value)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A preference needs a key.", nameof(key));
        _values[key] = value;
        _dirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    internal void SaveIfChanged()
    {
        if (_dirty) Save();
    }

    /// <summary>Writes the file now. A failure is logged and retried at the next change; the values stay in memory.</summary>
    public void Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true })) obj.WriteTo(w);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save preferences to {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            _dirty = false; // retried when something changes again
        }
    }

    private void Load()
    {
        try { File.Delete(FilePath + ".tmp"); } catch (Exception) { /* a leftover from a crash mid-write; harmless */ }
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var node = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the file is not a JSON object");
            foreach (var (k, v) in node)
            {
                if (v is not JsonValue value || (!value.TryGetValue<double>(out _) && !value.TryGetValue<string>(out _)))
                    throw new JsonException($"the value of '{k}' is neither a number nor a string");
                _values[k] = (JsonValue)value.DeepClone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException or InvalidOperationException)
        {
            _values.Clear();
            var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside);
                DamagedFileMovedTo = aside;
                _log.Warn($"Preferences file {FilePath} is damaged ({e.Message}); moved it to {aside} and using the defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warn($"Preferences file {FilePath} is unreadable ({e.Message}) and could not be moved aside ({moveError.Message}); using the defaults.");
            }
        }
    }
}

