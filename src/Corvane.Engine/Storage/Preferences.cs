/*
 * Keeps typed values in a dictionary and mirrors them to a JSON file when a profile folder is
 * given. The constructor loads the file once; after that the getters and setters touch only
 * memory, and changes set a dirty flag that Save checks. Each value carries its kind, in memory
 * and on disk, so a read has to ask for the kind that was stored. WriteJson and ReadJson define
 * the same format and must change together.
 */
using System.Globalization;
using System.Text.Json;

namespace Corvane.Engine;

/// <summary>
/// Persisted key-value preferences of one headset profile: strings, ints and floats. Values live in memory;
/// <see cref="Save"/> (and the world's shutdown) writes them to "preferences.json" in the profile folder,
/// atomically: a temporary file is written and flushed, then renamed over the old one, so a crash leaves
/// either the old or the new file. A corrupted file is logged, kept aside, and read as empty.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means memory only: nothing is loaded, and Save returns at once.
    /// </summary>
    private readonly string? _path;
    private readonly SystemLog _log;
    /// <summary>
    /// True while memory holds changes that no completed Save has written; loading does not set it.
    /// </summary>
    private bool _dirty;

    internal Preferences(string? profileDirectory, SystemLog log)
    {
        _log = log;
        if (profileDirectory is null) return;
        _path = Path.Combine(profileDirectory, FileName);
        Load();
    }

    /// <summary>The file the preferences are kept in, or null when they live in memory only.</summary>
    public string? FilePath => _path;

    /// <summary>
    /// A key stored under another kind gives the default, with no conversion: after SetInt("a", 3),
    /// GetFloat("a") returns 0.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.String ? value.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Int ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Float ? value.Float : defaultValue;

    public void SetString(string key, string value)
    {
        // Null is refused here and in ReadJson, which is what lets GetString treat the text of a
        // String entry as non-null.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new PreferenceValue(PreferenceKind.String, value, 0, 0f));
    }

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, null, 0, value));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Removing an absent key changes nothing, so it causes no write.
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the preferences to disk when they changed since the last write. Failures are logged and the values stay in memory.</summary>
    public void Save()
    {
        if (_path is null || !_dirty) return;
        // Sits beside the target file, so the move below is a rename within one folder.
        string temporary = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // The inner block closes the stream before the move; a file still open without sharing
            // could not be renamed on Windows.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteJson(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, _path, overwrite: true);
            // Cleared only after the rename, so a failed save is tried again by the next call.
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences: could not write {_path}: {e.Message}");
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        // Set even when the new value equals the old one.
        _dirty = true;
    }

    private void Load()
    {
        // A leftover temporary file is an interrupted write; the main file still holds the last complete one.
        TryDelete(_path + ".tmp");
        // No file yet, as on a first run, simply means no preferences.
        if (!File.Exists(_path)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(_path!));
            ReadJson(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // ReadJson fills the dictionary entry by entry, so a fault in the third entry would
            // otherwise leave the first two behind.
            _values.Clear();
            string kept = _path + ".corrupt";
            _log.Error($"Preferences: {_path} is corrupted ({e.Message}); starting empty, the damaged file is kept as {kept}");
            try
            {
                // Moved away because the next Save would replace it; an earlier kept file is
                // overwritten, so only the latest remains.
                File.Move(_path!, kept, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Preferences: could not keep the damaged file: {moveError.Message}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences: could not read {_path}: {e.Message}; starting empty");
        }
    }

    /// <summary>
    /// Writes each entry as an object whose single property names the kind, for example "lives": {
    /// "int": 3 }. Disposing the writer pushes its buffered text into the stream, which Save then
    /// flushes to disk.
    /// </summary>
    private void WriteJson(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var (key, value) in _values)
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.String: writer.WriteString("string", value.Text); break;
                case PreferenceKind.Int: writer.WriteNumber("int", value.Int); break;
                // Written as text because JSON numbers cannot express NaN or infinity. "R" gives
                // digits that parse back to the same float, and the invariant culture keeps the
                // decimal point: 0.5 becomes "0.5" everywhere.
                case PreferenceKind.Float: writer.WriteString("float", value.Float.ToString("R", CultureInfo.InvariantCulture)); break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    private void ReadJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var entry in root.EnumerateObject())
        {
            // Single throws InvalidOperationException when an entry has no property or several,
            // and Load then treats the whole file as corrupted. A repeated key is accepted, and
            // its last entry wins.
            var property = entry.Value.EnumerateObject().Single();
            _values[entry.Name] = property.Name switch
            {
                "string" => new PreferenceValue(PreferenceKind.String, property.Value.GetString() ?? throw new FormatException($"{entry.Name} has no text"), 0, 0f),
                "int" => new PreferenceValue(PreferenceKind.Int, null, property.Value.GetInt32(), 0f),
                "float" => new PreferenceValue(PreferenceKind.Float, null, 0, float.Parse(property.Value.GetString() ?? throw new FormatException($"{entry.Name} has no number"), NumberStyles.Float, CultureInfo.InvariantCulture)),
                _ => throw new FormatException($"{entry.Name} has the unknown kind {property.Name}"),
            };
        }
    }

    /// <summary>
    /// Failure is ignored because a leftover does no harm: Save opens the temporary file with
    /// FileMode.Create, which truncates it. A profile folder that does not exist yet also ends up
    /// here, as an IOException.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private enum PreferenceKind { String, Int, Float }

    /// <summary>
    /// Only the field that matches Kind has meaning; the others hold null or zero.
    /// </summary>
    private readonly record struct PreferenceValue(PreferenceKind Kind, string? Text, int Int, float Float);
}
