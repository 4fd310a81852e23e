using System.Collections;
using System.Reflection;
using System.Text.Json;
using Quorindal.Engine;

namespace Quorindal.Engine.Json;

/// <summary>
/// Maps JSON onto records by public field name. A JSON value is held as a string, a boolean, an int (an integer
/// that fits in 32 bits), a long or a double; it goes into a field of exactly that type, or through an importer
/// registered for that pair of types; anything else is an error. Null texts and sequences count as empty, and
/// null elements of a sequence are dropped.
/// </summary>
public static class JsonMapper
{
    private static readonly Dictionary<(Type Held, Type Field), Func<object, object>> Importers = new();

    /// <summary>Registers (or replaces) the conversion of a held JSON value into a field type, for every mapping in the process.</summary>
    public static void RegisterImporter<THeld, TField>(Func<THeld, TField> importer) where THeld : notnull where TField : notnull =>
        Importers[(typeof(THeld), typeof(TField))] = value => importer((THeld)value);

    /// <summary>Maps <paramref name="json"/> onto a new <typeparamref name="T"/>; <paramref name="source"/> names where the JSON came from and leads the warning for a dropped null element.</summary>
    public static T ToObject<T>(JsonElement json, string source) where T : new() => (T)ToRecord(typeof(T), json, typeof(T).Name, source);

    private static object ToRecord(Type type, JsonElement json, string path, string source)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", json);
        var record = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (json.TryGetProperty(field.Name, out var value)) field.SetValue(record, ToValue(field.FieldType, value, path + "." + field.Name, source));
        }
        return record;
    }

    private static object? ToValue(Type type, JsonElement json, string path, string source)
    {
        var elementType = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type == typeof(string)) return "";
            if (elementType != null) return Activator.CreateInstance(type);
            if (type.IsValueType) throw Mismatch(path, type.Name, json);
            return null;
        }
        if (elementType != null)
        {
            if (json.ValueKind != JsonValueKind.Array) throw Mismatch(path, "an array", json);
            var list = (IList)Activator.CreateInstance(type)!;
            var index = 0;
            foreach (var item in json.EnumerateArray())
            {
                var itemPath = path + "[" + index++ + "]";
                // A null element would reach the game as a null record.
                if (item.ValueKind == JsonValueKind.Null) Log.Warning(source + " null element dropped: " + itemPath);
                else list.Add(ToValue(elementType, item, itemPath, source));
            }
            return list;
        }
        if (type.IsClass && type != typeof(string)) return ToRecord(type, json, path, source);
        var held = Held(json, type, path);
        if (held.GetType() == type) return held;
        if (Importers.TryGetValue((held.GetType(), type), out var import)) return import(held);
        throw Mismatch(path, type.Name, json);
    }

    private static object Held(JsonElement json, Type type, string path) => json.ValueKind switch
    {
        JsonValueKind.String => json.GetString()!,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when json.TryGetInt32(out var i) => i,
        JsonValueKind.Number when json.TryGetInt64(out var l) => l,
        JsonValueKind.Number => json.GetDouble(),
        _ => throw Mismatch(path, type.Name, json),
    };

    // The value itself stays out of the message: it may be a credential.
    private static JsonException Mismatch(string path, string expected, JsonElement json) =>
        new($"JSON field {path}: expected {expected}, found a JSON {json.ValueKind}");
}
