using System.Globalization;
using System.Text.Json;

namespace Orvalith.Engine;

/// <summary>
/// Key-value preferences (ints, floats, strings) kept in one JSON file in the data folder. Changes are written at
/// the end of the frame they were made in (and on pause and shutdown) by writing a temporary file and renaming it
/// over the old one, so a crash leaves either the old or the new file, never half of one. A file that cannot be
/// read or parsed is moved aside (".damaged-TIMESTAMP"), the defaults are used, and the log says so.
/// </summary>
public sealed class Preferences
{
    /// <summary>A stored value: a number or a text.</summary>
    private readonly record struct Entry(double Number, string? Text)
    {
        public bool IsText => Text is not null;
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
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

    /// <summary>The number under the key when it is a whole number in range, else the default.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && !v.IsText && v.Number == Math.Floor(v.Number) && v.Number >= int.MinValue && v.Number <= int.MaxValue
            ? (int)v.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var v) && !v.IsText ? (float)v.Number : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.IsText ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(value, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Preferences keep finite numbers only.");
        Set(key, new Entry(value, null));
    }

    public void SetString(string key, string value) => Set(key, new Entry(0, value ?? ""));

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

    private void Set(string key, Entry value)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A preference needs a key.", nameof(key));
        if (_values.TryGetValue(key, out var old) && old == value) return;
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
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                    {
                        if (v.IsText) w.WriteString(k, v.Text);
                        else if (v.Number == Math.Floor(v.Number) && Math.Abs(v.Number) < 1e15) w.WriteNumber(k, (long)v.Number);
                        else w.WriteNumber(k, v.Number);
                    }
                    w.WriteEndObject();
                }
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
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                _values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.Number => new Entry(p.Value.GetDouble(), null),
                    JsonValueKind.String => new Entry(0, p.Value.GetString()),
                    _ => throw new JsonException($"the value of '{p.Name}' is neither a number nor a text"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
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
