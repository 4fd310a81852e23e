/*
 * Checks JsonRecord on a class derived from DataObject: the exact text it writes, which fields an
 * overwrite touches, and which input raises. The exact text matters because the order of fields is
 * part of what is tested.
 */
using Quorindal.Engine.Json;
using Xunit;

namespace Quorindal.Engine.Tests;

public class JsonRecordTests
{
    public class Inner
    {
        public string? id;
        public long big;
    }

    public class BaseRecord : DataObject
    {
        public int zeta;
    }

    public class Record : BaseRecord
    {
        public string? name;
        public bool on;
        public double ratio;
        public string[] tags = Array.Empty<string>();
        public List<Inner> items = new();
        /// <summary>
        /// Absent from the overwrite JSON, so its value shows that a missing key does not reset a
        /// field.
        /// </summary>
        public string keep = "kept";
        public int alpha;
    }

    [Fact]
    public void WritesCompactJsonInDeclarationOrderBaseFirst()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so the long must be written
        // without passing through one.
        var r = new Record { zeta = 1, name = "n", on = true, ratio = 0.5, tags = new[] { "a" }, items = { new Inner { id = "x", big = 9007199254740993 } }, alpha = 2 };
        Assert.Equal(
            "{\"zeta\":1,\"name\":\"n\",\"on\":true,\"ratio\":0.5,\"tags\":[\"a\"],\"items\":[{\"id\":\"x\",\"big\":9007199254740993}],\"keep\":\"kept\",\"alpha\":2}",
            JsonRecord.ToJson(r));
    }

    [Fact]
    public void OverwriteSetsPresentKeysOnlyAndMatchesNamesExactly()
    {
        var r = new Record { name = "before", alpha = 5 };
        // "Alpha" differs from alpha in case alone and leaves the 5 in place; "unknown" is skipped
        // together with its array.
        JsonRecord.FromJsonOverwrite("{\"name\":\"after\",\"Alpha\":9,\"unknown\":[1,2],\"items\":[{\"id\":\"y\"}],\"zeta\":3}", r);
        Assert.Equal("after", r.name);
        Assert.Equal(5, r.alpha);
        Assert.Equal("kept", r.keep);
        Assert.Equal(3, r.zeta);
        Assert.Equal("y", Assert.Single(r.items).id);
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("{\"alpha\":\"text\"}")]
    [InlineData("{\"tags\":5}")]
    [InlineData("{\"name\":")]
    public void BadJsonRaises(string json)
    {
        // The four texts fail in different ways: a root that is no object, text for an int, a
        // number for an array, and a text that breaks off.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecord.FromJsonOverwrite(json, new Record()));
    }
}
