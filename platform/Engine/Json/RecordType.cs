using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorindal.Engine.Json;

/// <summary>The fields of one record type with typed accessors, built once per type.</summary>
internal sealed class RecordType
{
    private static readonly ConcurrentDictionary<Type, RecordType> Cache = new();

    private readonly FieldAccess[] _fields;

    /// <summary>For each field, the first field of the same name: the one a key sets.</summary>
    private readonly FieldAccess[] _keyTargets;

    private RecordType(Type type)
    {
        _fields = JsonRecord.Fields(type).Select(FieldAccess.For).ToArray();
        _keyTargets = _fields.Select(f => Array.Find(_fields, g => g.Name == f.Name)!).ToArray();
    }

    public static RecordType Of(Type type) => Cache.GetOrAdd(type, static t => new RecordType(t));

    public void Write(Utf8JsonWriter writer, object record)
    {
        writer.WriteStartObject();
        foreach (var field in _fields)
        {
            writer.WritePropertyName(field.EncodedName);
            field.Write(writer, record);
        }
        writer.WriteEndObject();
    }

    /// <summary>Reads the object that starts at the reader's token into <paramref name="record"/>; leaves the reader on its end.</summary>
    public void Overwrite(ref Utf8JsonReader reader, object record)
    {
        var next = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var field = Find(ref reader, ref next);
            reader.Read();
            if (field == null || !field.CanSet) reader.Skip();
            else field.Read(ref reader, record);
        }
    }

    /// <summary>The field a key names; keys mostly come in declaration order, so the one after the last match is tried first.</summary>
    private FieldAccess? Find(ref Utf8JsonReader reader, ref int next)
    {
        if (reader.ValueIsEscaped) return Find(reader.GetString()!, ref next);
        var key = reader.ValueSpan;
        if (next < _fields.Length && key.SequenceEqual(_fields[next].Utf8Name)) return _keyTargets[next++];
        for (var i = 0; i < _fields.Length; i++)
        {
            if (!key.SequenceEqual(_fields[i].Utf8Name)) continue;
            next = i + 1;
            return _keyTargets[i];
        }
        return null;
    }

    private FieldAccess? Find(string key, ref int next)
    {
        var i = Array.FindIndex(_fields, f => f.Name == key);
        if (i < 0) return null;
        next = i + 1;
        return _keyTargets[i];
    }
}

/// <summary>One public field: its name, a typed getter and setter, and the codec of its type.</summary>
internal abstract class FieldAccess
{
    protected FieldAccess(FieldInfo field)
    {
        Name = field.Name;
        Utf8Name = Encoding.UTF8.GetBytes(field.Name);
        EncodedName = JsonEncodedText.Encode(field.Name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        CanSet = !field.IsInitOnly;
    }

    public string Name { get; }
    public byte[] Utf8Name { get; }
    public JsonEncodedText EncodedName { get; }
    public bool CanSet { get; }

    public static FieldAccess For(FieldInfo field) =>
        (FieldAccess)Activator.CreateInstance(typeof(FieldAccess<>).MakeGenericType(field.FieldType), field)!;

    public abstract void Read(ref Utf8JsonReader reader, object record);

    public abstract void Write(Utf8JsonWriter writer, object record);
}

internal sealed class FieldAccess<T> : FieldAccess
{
    private readonly Func<object, T> _get;
    private readonly Action<object, T>? _set;
    private readonly ValueCodec<T> _codec;

    public FieldAccess(FieldInfo field) : base(field)
    {
        _get = Accessors.Getter<T>(field);
        if (CanSet) _set = Accessors.Setter<T>(field);
        _codec = ValueCodec<T>.Instance;
    }

    /// <summary>JSON null keeps a value field as it is and clears any other.</summary>
    public override void Read(ref Utf8JsonReader reader, object record)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            if (!typeof(T).IsValueType) _set!(record, default!);
            return;
        }
        var current = _codec.ReadsIntoCurrent ? _get(record) : default!;
        _set!(record, _codec.Read(ref reader, current, Name));
    }

    public override void Write(Utf8JsonWriter writer, object record) => _codec.Write(writer, _get(record));
}
