/*
 * Runs JsonRecord over a record with fields of many kinds. Most tests overwrite an Every from JSON
 * and write it out again, so reading and writing are checked together. The starting values of the
 * fields matter, because a key that is absent leaves them alone and the expected texts show it.
 * The remaining tests cover malformed text, values of the wrong kind, invalid UTF-8, a shadowed
 * field name and a boxed struct.
 */
using System.Text;
using System.Text.Json;
using Quorindal.Engine.Json;
using Xunit;

namespace Quorindal.Engine.Tests;

/// <summary>Every kind of field, read and written through the per-type accessors.</summary>
public class JsonRecordFieldKindTests
{
    /// <summary>
    /// Backed by a byte, so the number 258 is cut to 258 - 256 = 2 and does not raise.
    /// </summary>
    public enum Small : byte { A = 1, B = 2 }

    /// <summary>
    /// 1L &lt;&lt; 40 is 1099511627776, which does not fit in 32 bits, so a detour through int
    /// would lose it.
    /// </summary>
    public enum Wide : long { Far = 1L << 40 }

    public class Inner
    {
        public string? id;
        public long big;
    }

    public class DerivedInner : Inner
    {
        public int extra;
    }

    public struct Point
    {
        public int x;
        public int y;
    }

    public class Base
    {
        public int zeta = 1;
    }

    // Not public, so the accessors must reach a type outside their own assembly's view.
    private sealed class Every : Base
    {
        public string? text = "t";
        public bool flag;
        public Small small = Small.A;
        public Wide wide;
        public sbyte i8;
        public byte u8;
        public short i16;
        public ushort u16;
        public int i32 = 5;
        public uint u32;
        public long i64;
        public ulong u64;
        public float f32;
        public double f64;
        public int[] numbers = { 1 };
        public List<string?> names = new();
        public string[][] grid = Array.Empty<string[]>();
        /// <summary>
        /// Starts filled, so that {"big":3} can show the nested object being kept: its id stays
        /// "in".
        /// </summary>
        public Inner? inner = new() { id = "in" };
        /// <summary>
        /// Declared as Inner but holding a DerivedInner, so the key "extra" is read and written
        /// only if the accessors follow the runtime type.
        /// </summary>
        public Inner shape = new DerivedInner();
        public Point point = new() { x = 1 };
        public List<Inner?> items = new();
        /// <summary>
        /// A readonly field is written out but not set from JSON: the 9 in its case leaves 7.
        /// </summary>
        public readonly int fixedValue = 7;
    }

    /// <summary>
    /// Holds two fields named zeta, the inherited one and its own, and both are written, the base
    /// one first.
    /// </summary>
    private sealed class Shadowing : Base
    {
        public new int zeta = 0;
    }

    /// <summary>
    /// Returns the raw JSON text of one field, not a parsed value, so number spelling such as
    /// 1E-300 and the escaping of text are compared too.
    /// </summary>
    private static string Field(object record, string name) =>
        JsonDocument.Parse(JsonRecord.ToJson(record)).RootElement.GetProperty(name).GetRawText();

    /// <summary>
    /// A null leaves an int at its old value, 5, but sets an object field to null. A null inside a
    /// string list is written back as an empty string, while one in an object list stays null. For
    /// a repeated key the last value wins, so i32 ends at 2, and the 3 inside the unknown "other"
    /// object is skipped.
    /// </summary>
    [Theory]
    [InlineData("{\"i32\":null}", "i32", "5")]
    [InlineData("{\"text\":null,\"inner\":null}", "inner", "null")]
    [InlineData("{\"text\":\"é\\n\\u00e9\"}", "text", "\"é\\né\"")]
    [InlineData("{\"te\\u0078t\":\"escaped key\"}", "text", "\"escaped key\"")]
    [InlineData("{\"flag\":true}", "flag", "true")]
    [InlineData("{\"small\":258}", "small", "2")]
    [InlineData("{\"wide\":1099511627776}", "wide", "1099511627776")]
    [InlineData("{\"i8\":-128}", "i8", "-128")]
    [InlineData("{\"u8\":255}", "u8", "255")]
    [InlineData("{\"i16\":-32768}", "i16", "-32768")]
    [InlineData("{\"u16\":65535}", "u16", "65535")]
    [InlineData("{\"i32\":-2147483648}", "i32", "-2147483648")]
    [InlineData("{\"u32\":4294967295}", "u32", "4294967295")]
    [InlineData("{\"i64\":-9223372036854775808}", "i64", "-9223372036854775808")]
    [InlineData("{\"u64\":18446744073709551615}", "u64", "18446744073709551615")]
    [InlineData("{\"f32\":0.1}", "f32", "0.1")]
    [InlineData("{\"f64\":1e-300}", "f64", "1E-300")]
    [InlineData("{\"numbers\":[3,-4]}", "numbers", "[3,-4]")]
    [InlineData("{\"names\":[\"a\",null]}", "names", "[\"a\",\"\"]")]
    [InlineData("{\"grid\":[[\"a\"],[],[\"b\",\"c\"]]}", "grid", "[[\"a\"],[],[\"b\",\"c\"]]")]
    [InlineData("{\"inner\":{\"big\":3}}", "inner", "{\"id\":\"in\",\"big\":3}")]
    [InlineData("{\"shape\":{\"extra\":5,\"id\":\"s\"}}", "shape", "{\"id\":\"s\",\"big\":0,\"extra\":5}")]
    [InlineData("{\"point\":{\"y\":4}}", "point", "{\"x\":1,\"y\":4}")]
    [InlineData("{\"items\":[{\"id\":\"y\"},null]}", "items", "[{\"id\":\"y\",\"big\":0},null]")]
    [InlineData("{\"fixedValue\":9}", "fixedValue", "7")]
    [InlineData("{\"i32\":1,\"other\":{\"i32\":3},\"i32\":2}", "i32", "2")]
    [InlineData("{\"zeta\":4}", "zeta", "4")]
    public void EachFieldKindReadsAndWritesBack(string json, string field, string written)
    {
        var record = new Every();
        JsonRecord.FromJsonOverwrite(json, record);
        Assert.Equal(written, Field(record, field));
        // The second pass reads the same JSON as UTF-8 bytes into the record that is already
        // filled. The expected text is unchanged, so lists and arrays are replaced and not
        // appended to.
        JsonRecord.FromJsonOverwrite(Encoding.UTF8.GetBytes(json), record);
        Assert.Equal(written, Field(record, field));
    }

    [Fact]
    public void WrittenRecordReadsBackWholeAndNestedRecordsAreFilledInPlace()
    {
        var source = new Every { text = "x", flag = true, small = Small.B, wide = Wide.Far, i8 = -1, u8 = 2, i16 = -3, u16 = 4, i32 = -5, u32 = 6, i64 = -7, u64 = ulong.MaxValue, f32 = 1.5f, f64 = -2.25 };
        source.numbers = new[] { 9, 8 };
        source.names.Add("n");
        source.grid = new[] { new[] { "g" } };
        source.items.Add(new Inner { id = "i", big = long.MinValue });
        source.point = new Point { x = 3, y = 4 };
        var json = JsonRecord.ToJson(source);

        var target = new Every();
        // Kept to show below that reading fills this very object and does not put a new one in its
        // place.
        var inner = target.inner;
        JsonRecord.FromJsonOverwrite(json, target);
        // Comparing the two JSON texts covers the whole set of written fields at once, so a new
        // field in Every is included without a further assertion.
        Assert.Equal(json, JsonRecord.ToJson(target));
        Assert.Same(inner, target.inner);
        Assert.IsType<DerivedInner>(target.shape);
    }

    [Theory]
    [InlineData("{\"i32\":9,\"text\":")]
    [InlineData("{\"i32\":9} {}")]
    [InlineData("{\"i32\":9,}")]
    public void MalformedJsonChangesNothing(string json)
    {
        var record = new Every();
        var before = JsonRecord.ToJson(record);
        // In these texts a valid i32 of 9 comes before the fault, so an unchanged record means
        // that no field is kept from text that fails further on.
        Assert.ThrowsAny<JsonException>(() => JsonRecord.FromJsonOverwrite(json, record));
        Assert.Equal(before, JsonRecord.ToJson(record));
    }

    [Theory]
    [InlineData("{\"numbers\":[1,null]}")]
    [InlineData("{\"i8\":128}")]
    [InlineData("{\"u64\":-1}")]
    [InlineData("{\"small\":\"B\"}")]
    [InlineData("{\"point\":[1]}")]
    [InlineData("{\"grid\":[\"a\"]}")]
    public void ValueOfTheWrongKindRaises(string json)
    {
        // The message starts with the field, so a bad value can be located. Range and kind both
        // count: 128 is one past the largest sbyte, an enum is not read from its name, and a null
        // inside an int array raises although a null for a plain int field does not.
        var error = Assert.ThrowsAny<JsonException>(() => JsonRecord.FromJsonOverwrite(json, new Every()));
        Assert.StartsWith("field ", error.Message);
    }

    [Fact]
    public void InvalidUtf8ReadsAsReplacementCharacters()
    {
        var record = new Every();
        // Spelled out as bytes because a lone 0xFF, which is never valid UTF-8, cannot come from
        // encoding a string. It is read as U+FFFD and does not raise.
        JsonRecord.FromJsonOverwrite(new byte[] { (byte)'{', (byte)'"', (byte)'t', (byte)'e', (byte)'x', (byte)'t', (byte)'"', (byte)':', (byte)'"', (byte)'a', 0xFF, (byte)'"', (byte)'}' }, record);
        Assert.Equal("a\uFFFD", record.text);
    }

    [Fact]
    public void KeyOfAShadowedNameSetsTheBaseField()
    {
        var record = new Shadowing();
        // Both keys go to the base field, where the later 3 wins; the field declared in Shadowing
        // keeps its 0.
        JsonRecord.FromJsonOverwrite("{\"zeta\":2,\"zeta\":3}", record);
        Assert.Equal("{\"zeta\":3,\"zeta\":0}", JsonRecord.ToJson(record));
    }

    [Fact]
    public void BoxedValueRecordIsFilledInPlace()
    {
        // The struct is boxed once and must be changed inside that box. Setting y on an unboxed
        // copy would leave the caller's value as it was.
        object boxed = new Point { x = 1 };
        JsonRecord.FromJsonOverwrite("{\"y\":2}", boxed);
        Assert.Equal(new Point { x = 1, y = 2 }, (Point)boxed);
    }
}
