using System.Text.Json;

namespace Corvane.Engine;

/// <summary>
/// Small settings that survive restarts: texts, whole numbers and numbers by key, kept in one
/// JSON file ("preferences.json" in the persistent data folder). Changes are kept in memory and
/// written by <see cref="Save"/>, which the world calls when the application pauses and when it
/// is disposed. A key holds one value; reading it as another kind gives the fallback.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "preferences.json";

    private sealed class Contents
    {
        public Dictionary<string, string> Strings { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, int> Ints { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, float> Floats { get; set; } = new(StringComparer.Ordinal);
    }

    private readonly string _path;
    private readonly Application _application;
    private readonly Contents _contents;
    private bool _dirty;

    internal KeyValueStore(Application application)
    {
        _application = application;
        _path = Path.Combine(application.PersistentDataPath, FileName);
        _contents = Load();
    }

    public bool HasKey(string key) =>
        _contents.Strings.ContainsKey(key) || _contents.Ints.ContainsKey(key) || _contents.Floats.ContainsKey(key);

    public string GetString(string key, string fallback = "") => _contents.Strings.GetValueOrDefault(key, fallback);

    public int GetInt(string key, int fallback = 0) => _contents.Ints.GetValueOrDefault(key, fallback);

    public float GetFloat(string key, float fallback = 0) => _contents.Floats.GetValueOrDefault(key, fallback);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        DeleteKey(key);
        _contents.Strings[key] = value;
        _dirty = true;
    }

    public void SetInt(string key, int value)
    {
        DeleteKey(key);
        _contents.Ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Only finite numbers can be stored.");
        DeleteKey(key);
        _contents.Floats[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _dirty |= _contents.Strings.Remove(key) | _contents.Ints.Remove(key) | _contents.Floats.Remove(key);
    }

    public void DeleteAll()
    {
        _contents.Strings.Clear();
        _contents.Ints.Clear();
        _contents.Floats.Clear();
        _dirty = true;
    }

    /// <summary>Writes the file if anything changed; the new file replaces the old one only once it is complete.</summary>
    public void Save()
    {
        if (!_dirty) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temporary = _path + ".tmp";
            File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(_contents));
            File.Move(temporary, _path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _application.Log(LogSeverity.Error, $"Cannot save {FileName}: {e.Message}");
        }
    }

    private Contents Load()
    {
        if (!File.Exists(_path)) return new Contents();
        try
        {
            var loaded = JsonSerializer.Deserialize<Contents>(File.ReadAllBytes(_path)) ?? new Contents();
            return new Contents
            {
                Strings = new(loaded.Strings ?? [], StringComparer.Ordinal),
                Ints = new(loaded.Ints ?? [], StringComparer.Ordinal),
                Floats = new(loaded.Floats ?? [], StringComparer.Ordinal),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // An unreadable file is kept aside rather than overwritten by the next save.
            _application.Log(LogSeverity.Error, $"Cannot read {FileName}, starting empty: {e.Message}");
            try { File.Copy(_path, _path + ".bad", overwrite: true); } catch (IOException) { }
            return new Contents();
        }
    }
}
