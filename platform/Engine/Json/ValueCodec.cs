/*
 * Converts field values to JSON tokens and back, with one shared codec for each field type.
 * ValueCodec<T>.Instance gets its codec from ValueCodecs.For when that closed type is first used.
 * Array and list codecs delegate to ArrayItems<T>, which looks up the element codec the same way,
 * while nested records go back to RecordType, whose fields call codecs again. Callers deal with a
 * null token before they hand the reader to a codec, and a token of the wrong kind surfaces as a
 * JsonException that names the field.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Quorindal.Engine.Json;

/// <summary>Reading and writing of one type of field value; one instance per type.</summary>
internal abstract class ValueCodec<T>
{
    /// <summary>
    /// The cast holds only if For returns a codec for exactly this type, so a new branch there must
    /// keep the two matched.
    /// </summary>
    public static readonly ValueCodec<T> Instance = (ValueCodec<T>)ValueCodecs.For(typeof(T));

    /// <summary>True when a read fills the field's current value (a nested record) rather than replacing it.</summary>
    public virtual bool ReadsIntoCurrent => false;

    /// <summary>Reads the value at the reader's token, which is not null; leaves the reader on the value's last token.</summary>
    public abstract T Read(ref Utf8JsonReader reader, T current, string field);

    /// <summary>
    /// A null reference is accepted: a string is written as "", an array or list as [], a record as
    /// null.
    /// </summary>
    public abstract void Write(Utf8JsonWriter writer, T value);
}

/// <summary>
/// Utf8JsonReader is a ref struct passed by reference, which Func cannot express, hence a delegate
/// type of its own.
/// </summary>
internal delegate T ReadToken<T>(ref Utf8JsonReader reader);

internal static class ValueCodecs
{
    /// <summary>
    /// Picks by exact type first, then by shape; whatever matches nothing is treated as a nested
    /// record. Only the outer codec is made here: element codecs are looked up when items are read
    /// or written, so a record may hold a list of its own type.
    /// </summary>
    public static object For(Type type)
    {
        if (type == typeof(string)) return new PrimitiveCodec<string>(static (ref Utf8JsonReader r) => r.GetString()!, static (w, v) => w.WriteStringValue(v ?? ""));
        if (type == typeof(bool)) return new PrimitiveCodec<bool>(static (ref Utf8JsonReader r) => r.GetBoolean(), static (w, v) => w.WriteBooleanValue(v));
        if (type.IsEnum) return Make(typeof(EnumCodec<>), type);
        if (type == typeof(int)) return new PrimitiveCodec<int>(static (ref Utf8JsonReader r) => r.GetInt32(), static (w, v) => w.WriteNumberValue(v));
        if (type == typeof(long)) return new PrimitiveCodec<long>(static (ref Utf8JsonReader r) => r.GetInt64(), static (w, v) => w.WriteNumberValue(v));
        if (type == typeof(uint)) return new PrimitiveCodec<uint>(static (ref Utf8JsonReader r) => r.GetUInt32(), static (w, v) => w.WriteNumberValue(v));
        if (type == typeof(ulong)) return new PrimitiveCodec<ulong>(static (ref Utf8JsonReader r) => r.GetUInt64(), static (w, v) => w.WriteNumberValue(v));
        if (type == typeof(short)) return new PrimitiveCodec<short>(static (ref Utf8JsonReader r) => r.GetInt16(), static (w, v) => w.WriteNumberValue(v));
        if (type == typeof(ushort)) return new PrimitiveCodec<ushort>(static (ref Utf8JsonReader r) => r.GetUInt16(), static (w, v) => w.WriteNumberValue(v));
        if (type == typeof(byte)) return new PrimitiveCodec<byte>(static (ref Utf8JsonReader r) => r.GetByte(), static (w, v) => w.WriteNumberValue(v));
        if (type == typeof(sbyte)) return new PrimitiveCodec<sbyte>(static (ref Utf8JsonReader r) => r.GetSByte(), static (w, v) => w.WriteNumberValue(v));
        if (type == typeof(float)) return new PrimitiveCodec<float>(static (ref Utf8JsonReader r) => r.GetSingle(), static (w, v) => w.WriteNumberValue(v));
        if (type == typeof(double)) return new PrimitiveCodec<double>(static (ref Utf8JsonReader r) => r.GetDouble(), static (w, v) => w.WriteNumberValue(v));
        if (type.IsArray && type.GetArrayRank() == 1) return Make(typeof(ArrayCodec<>), type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Make(typeof(ListCodec<>), type.GetGenericArguments()[0]);
        return Make(typeof(RecordCodec<>), type);
    }

    /// <summary>The JSON value kind that a token starts, as error messages name it.</summary>
    public static string Kind(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "Object",
        JsonTokenType.StartArray => "Array",
        _ => token.ToString(),
    };

    /// <summary>Reads one token; a token of the wrong kind or a number out of range for <paramref name="type"/> raises a <see cref="JsonException"/>.</summary>
    public static T Checked<T>(ReadToken<T> read, ref Utf8JsonReader reader, string field, Type type)
    {
        // The reader's getters throw InvalidOperationException for the wrong token kind and
        // FormatException for a number that does not fit, such as 300 for a byte or 3.5 for an
        // int. They do not advance the reader, so its token type still describes what was found.
        try
        {
            return read(ref reader);
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"field {field}: expected {type.Name}, found {Kind(reader.TokenType)}", e);
        }
        catch (FormatException e)
        {
            throw new JsonException($"field {field}: value out of range for {type.Name}", e);
        }
    }

    /// <summary>
    /// The argument is the element type for arrays and lists, but the field type itself for enums
    /// and records.
    /// </summary>
    private static object Make(Type codec, Type argument) => Activator.CreateInstance(codec.MakeGenericType(argument))!;
}

/// <summary>Strings, booleans and numbers.</summary>
internal sealed class PrimitiveCodec<T> : ValueCodec<T>
{
    private readonly ReadToken<T> _read;
    private readonly Action<Utf8JsonWriter, T> _write;

    public PrimitiveCodec(ReadToken<T> read, Action<Utf8JsonWriter, T> write)
    {
        _read = read;
        _write = write;
    }

    public override T Read(ref Utf8JsonReader reader, T current, string field) => ValueCodecs.Checked(_read, ref reader, field, typeof(T));

    public override void Write(Utf8JsonWriter writer, T value) => _write(writer, value);
}

/// <summary>Enumerations as 64-bit numbers, cut to the underlying type when read.</summary>
internal sealed class EnumCodec<T> : ValueCodec<T> where T : struct, Enum
{
    private static readonly TypeCode Underlying = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T)));

    public override T Read(ref Utf8JsonReader reader, T current, string field)
    {
        var value = ValueCodecs.Checked(static (ref Utf8JsonReader r) => r.GetInt64(), ref reader, field, typeof(T));
        // The cast keeps the low bits, so 300 in a one-byte enum becomes 44. Unsigned casts serve
        // signed enums too, because only the bit pattern is reinterpreted: -1 becomes 0xFF, which
        // an sbyte enum sees as -1. Numbers without a declared member are accepted.
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { var v = (byte)value; return Unsafe.As<byte, T>(ref v); }
            case 2: { var v = (ushort)value; return Unsafe.As<ushort, T>(ref v); }
            case 4: { var v = (uint)value; return Unsafe.As<uint, T>(ref v); }
            default: return Unsafe.As<long, T>(ref value);
        }
    }

    /// <summary>
    /// Each arm reads the value at its true width and sign before widening to long, so 200 in a
    /// byte enum is written as 200, not -56. A ulong value above long.MaxValue raises
    /// OverflowException, matching the read side, which takes only the signed 64-bit range.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, T value) => writer.WriteNumberValue(Underlying switch
    {
        TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
        TypeCode.Byte => Unsafe.As<T, byte>(ref value),
        TypeCode.Int16 => Unsafe.As<T, short>(ref value),
        TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
        TypeCode.Int32 => Unsafe.As<T, int>(ref value),
        TypeCode.UInt32 => Unsafe.As<T, uint>(ref value),
        TypeCode.Int64 => Unsafe.As<T, long>(ref value),
        TypeCode.UInt64 => checked((long)Unsafe.As<T, ulong>(ref value)),
        _ => Convert.ToInt64(value),
    });
}

/// <summary>The items of a JSON array, shared by array and list fields.</summary>
internal static class ArrayItems<T>
{
    /// <summary>
    /// Decides what a null item means: kept for reference and nullable types, an error for plain
    /// value types. A string array read from ["a", null] holds a null, and writes back as ["a",""].
    /// </summary>
    private static readonly bool NullIsValue = !typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null;

    public static List<T> Read(ref Utf8JsonReader reader, string field)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"field {field}: expected an array, found {ValueCodecs.Kind(reader.TokenType)}");
        var codec = ValueCodec<T>.Instance;
        var items = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Items start from default, so record items are filled afresh, never merged with those
            // the field held before. The codec stops on the item's last token, so the end of a
            // nested array is not taken for the end of this one.
            if (reader.TokenType != JsonTokenType.Null) items.Add(codec.Read(ref reader, default!, field));
            else if (NullIsValue) items.Add(default!);
            else throw new JsonException($"field {field}: null in an array of {typeof(T).Name}");
        }
        return items;
    }

    /// <summary>A missing array is written empty.</summary>
    public static void Write(Utf8JsonWriter writer, IEnumerable<T>? items)
    {
        writer.WriteStartArray();
        if (items != null)
        {
            var codec = ValueCodec<T>.Instance;
            foreach (var item in items) codec.Write(writer, item);
        }
        writer.WriteEndArray();
    }
}

internal sealed class ArrayCodec<T> : ValueCodec<T[]>
{
    public override T[] Read(ref Utf8JsonReader reader, T[] current, string field) => ArrayItems<T>.Read(ref reader, field).ToArray();

    public override void Write(Utf8JsonWriter writer, T[] value) => ArrayItems<T>.Write(writer, value);
}

/// <summary>
/// Reading builds a new list, so other references to the field's former list do not see the change.
/// </summary>
internal sealed class ListCodec<T> : ValueCodec<List<T>>
{
    public override List<T> Read(ref Utf8JsonReader reader, List<T> current, string field) => ArrayItems<T>.Read(ref reader, field);

    public override void Write(Utf8JsonWriter writer, List<T> value) => ArrayItems<T>.Write(writer, value);
}

/// <summary>A nested record: read into the field's current object (a new one when there is none), by that object's own type.</summary>
internal sealed class RecordCodec<T> : ValueCodec<T>
{
    private static readonly Func<object>? Constructor = Accessors.Constructor(typeof(T));
    /// <summary>
    /// Filled on first use, not at construction: this codec can be created while RecordType is
    /// still building the type, and a record with a field of its own type would ask for it before
    /// it is cached.
    /// </summary>
    private RecordType? _own;

    public override bool ReadsIntoCurrent => true;

    public override T Read(ref Utf8JsonReader reader, T current, string field)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"field {field}: expected an object, found {ValueCodecs.Kind(reader.TokenType)}");
        // A class instance is changed in place, so keys absent from the JSON keep their values: an
        // object with A=1 and B=2 given {"A":5} ends with A=5 and B=2. A struct is boxed here,
        // filled inside the box and unboxed on return, so the caller must store the result.
        var target = (object?)current ?? Create() ?? throw new JsonException($"field {field}: cannot create {typeof(T).Name}");
        TypeOf(target).Overwrite(ref reader, target);
        return (T)target;
    }

    public override void Write(Utf8JsonWriter writer, T value)
    {
        if (value == null) writer.WriteNullValue();
        else TypeOf(value).Write(writer, value);
    }

    private static object? Create() => Constructor != null ? Constructor() : Activator.CreateInstance(typeof(T));

    /// <summary>
    /// A field can hold a subclass of T, whose extra fields must be read and written too, so the
    /// runtime type decides; only the exact match uses the stored entry.
    /// </summary>
    private RecordType TypeOf(object record) =>
        record.GetType() == typeof(T) ? _own ??= RecordType.Of(typeof(T)) : RecordType.Of(record.GetType());
}
