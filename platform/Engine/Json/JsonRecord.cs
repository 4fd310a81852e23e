using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorindal.Engine.Json;

/// <summary>
/// The engine's JSON utility for data records: public instance fields by exact name, written compactly in
/// declaration order (base class first), read by overwriting an existing record.
/// </summary>
public static class JsonRecord
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Public instance fields in declaration order: base types first, then by metadata order within a type.</summary>
    public static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static type =>
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        return chain
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken))
            .ToArray();
    });

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            RecordType.Of(record.GetType()).Write(writer, record);
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>Keys present set their field; absent keys keep its value; unknown keys are ignored.</summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        Overwrite(StrictUtf8.GetBytes(json), record);
    }

    /// <summary>As <see cref="FromJsonOverwrite(string, object)"/> from UTF-8 bytes; invalid UTF-8 sequences read as U+FFFD, as text decoding does.</summary>
    public static void FromJsonOverwrite(ReadOnlySpan<byte> utf8Json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!System.Text.Unicode.Utf8.IsValid(utf8Json)) utf8Json = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(utf8Json));
        Overwrite(utf8Json, record);
    }

    /// <summary>The whole document is checked before any field is set, so that malformed JSON changes nothing.</summary>
    private static void Overwrite(ReadOnlySpan<byte> utf8Json, object record)
    {
        var check = new Utf8JsonReader(utf8Json);
        while (check.Read()) { }
        var reader = new Utf8JsonReader(utf8Json);
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("JSON record must be an object");
        RecordType.Of(record.GetType()).Overwrite(ref reader, record);
    }
}
