using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Quorindal.Engine.Json;

/// <summary>
/// The engine's JSON utility for data records: public instance fields by exact name, written compactly in
/// declaration order (base class first), read by overwriting an existing record.
/// </summary>
public static class JsonRecord
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Public instance fields in declaration order: base types first, then by metadata order within a type.</summary>
    public static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
            var fields = chain
                .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .OrderBy(f => f.MetadataToken))
                .ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            WriteObject(writer, record);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Keys present set their field; absent keys keep its value; unknown keys are ignored.</summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("JSON record must be an object");
        Overwrite(doc.RootElement, record);
    }

    private static void WriteObject(Utf8JsonWriter writer, object record)
    {
        writer.WriteStartObject();
        foreach (var field in Fields(record.GetType()))
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.FieldType, field.GetValue(record));
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, Type type, object? value)
    {
        if (type == typeof(string)) { writer.WriteStringValue((string?)value ?? ""); return; }
        if (type == typeof(bool)) { writer.WriteBooleanValue((bool)value!); return; }
        if (type.IsEnum) { writer.WriteNumberValue(Convert.ToInt64(value)); return; }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint))
        {
            writer.WriteNumberValue(Convert.ToInt64(value));
            return;
        }
        if (type == typeof(ulong)) { writer.WriteNumberValue((ulong)value!); return; }
        if (type == typeof(float)) { writer.WriteNumberValue((float)value!); return; }
        if (type == typeof(double)) { writer.WriteNumberValue((double)value!); return; }
        var element = ElementType(type);
        if (element != null)
        {
            writer.WriteStartArray();
            if (value is IEnumerable items)
            {
                foreach (var item in items) WriteValue(writer, element, item);
            }
            writer.WriteEndArray();
            return;
        }
        if (value == null) { writer.WriteNullValue(); return; }
        WriteObject(writer, value);
    }

    private static void Overwrite(JsonElement obj, object record)
    {
        var fields = Fields(record.GetType());
        foreach (var property in obj.EnumerateObject())
        {
            var field = Array.Find(fields, f => f.Name == property.Name);
            if (field == null || field.IsInitOnly) continue;
            field.SetValue(record, ReadValue(property.Value, field.FieldType, field.GetValue(record), property.Name));
        }
    }

    private static object? ReadValue(JsonElement value, Type type, object? current, string name)
    {
        if (value.ValueKind == JsonValueKind.Null) return type.IsValueType ? current : null;
        try
        {
            if (type == typeof(string)) return value.GetString();
            if (type == typeof(bool)) return value.GetBoolean();
            if (type.IsEnum) return Enum.ToObject(type, value.GetInt64());
            if (type == typeof(int)) return value.GetInt32();
            if (type == typeof(long)) return value.GetInt64();
            if (type == typeof(uint)) return value.GetUInt32();
            if (type == typeof(ulong)) return value.GetUInt64();
            if (type == typeof(short)) return value.GetInt16();
            if (type == typeof(ushort)) return value.GetUInt16();
            if (type == typeof(byte)) return value.GetByte();
            if (type == typeof(sbyte)) return value.GetSByte();
            if (type == typeof(float)) return value.GetSingle();
            if (type == typeof(double)) return value.GetDouble();
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"field {name}: expected {type.Name}, found {value.ValueKind}", e);
        }
        catch (FormatException e)
        {
            throw new JsonException($"field {name}: value out of range for {type.Name}", e);
        }
        var element = ElementType(type);
        if (element != null)
        {
            if (value.ValueKind != JsonValueKind.Array) throw new JsonException($"field {name}: expected an array, found {value.ValueKind}");
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var item in value.EnumerateArray()) list.Add(ReadValue(item, element, null, name));
            if (!type.IsArray) return list;
            var array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        if (value.ValueKind != JsonValueKind.Object) throw new JsonException($"field {name}: expected an object, found {value.ValueKind}");
        var target = current ?? Activator.CreateInstance(type) ?? throw new JsonException($"field {name}: cannot create {type.Name}");
        Overwrite(value, target);
        return target;
    }

    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }
}
