/*
 * Serves each read from a dictionary that is filled from the JSON file on first use, and writes
 * the whole file again on every set. Getters and setters both go through Values, which decides
 * whether the file must be loaded. A key that is missing or holds another kind of value reads as
 * the caller's default.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorindal.Engine;

/// <summary>Key-value preferences with int and string values, kept in a file in the persistent folder.</summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static Dictionary<string, JsonNode?>? _values;
    private static string? _loadedFrom;

    /// <summary>
    /// A stored "5" is a string and 5.5 is no int, so both give the default.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Values().TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Values().TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    /// <summary>Forgets the values in memory, so the next read loads the file again (a restart).</summary>
    public static void Unload()
    {
        _values = null;
        _loadedFrom = null;
    }

    private static string FilePath => Path.Combine(Device.PersistentDataPath, FileName);

    private static void Set(string key, JsonNode value)
    {
        // The value is in memory before Save runs, so it stays readable there even if the write
        // throws.
        Values()[key] = value;
        Save();
    }

    private static void Save()
    {
        var obj = new JsonObject();
        // A JsonNode can have only one parent, so the new object gets copies and the cached nodes
        // stay free for the next save.
        foreach (var (k, v) in Values()) obj[k] = v?.DeepClone();
        Directory.CreateDirectory(Device.PersistentDataPath);
        AtomicFile.WriteAllText(FilePath, obj.ToJsonString());
    }

    private static Dictionary<string, JsonNode?> Values()
    {
        // The cache counts only for the path it came from; when the persistent folder changes, the
        // next access loads again.
        if (_values != null && _loadedFrom == FilePath) return _values;
        _loadedFrom = FilePath;
        _values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return _values;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is not JsonObject obj) throw new JsonException("not a JSON object");
            foreach (var (k, v) in obj) _values[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("prefs: unreadable preferences file " + FilePath + ", starting empty: " + e.Message);
            // Drops entries copied before a failure, so a bad file never yields a partial set.
            _values.Clear();
        }
        return _values;
    }
}
