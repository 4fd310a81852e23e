/*
 * Checks that EngineBundle returns the right bytes for each asset, whatever the bundle's size,
 * table length, prefix or data order. Assets builds the shapes that BundleWriter turns into files,
 * while HandMadeBundle lays out the bytes itself to get a table order that differs from the data
 * order. Pattern supplies content whose seed and position show up in the bytes, so a read from a
 * wrong place fails the comparison.
 */
using System.Buffers.Binary;
using System.Text;
using Quorindal.Engine.Bundles;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Engine.Tests;

/// <summary>Assets cut from bundles read at open (small ones) and read when loaded (large ones, and tables out of data order).</summary>
public class BundleReadTests
{
    /// <summary>
    /// The cast keeps the low 8 bits, so values wrap: seed 1 gives 1, 8, 15 and so on, repeating
    /// after 256 bytes.
    /// </summary>
    private static byte[] Pattern(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + seed)).ToArray();

    /// <summary>Assets whose last one ends the file: a large one, or many with a table beyond the first read, as asked.</summary>
    private static List<Asset> Assets(string shape)
    {
        var assets = new List<Asset> { new TextAsset("Assets/First.bytes", Pattern(10, 1)) };
        if (shape == "large") assets.Add(new TextAsset("Assets/Large.bytes", Pattern(1 << 20, 2)));
        // Each name has 45 characters and takes 60 table bytes, so these 300 entries alone fill
        // 18,000 bytes.
        if (shape == "long table") assets.AddRange(Enumerable.Range(0, 300).Select(i => new TextAsset($"Assets/Many/{i:D4}/entry-with-a-long-name.bytes", Pattern(3, i))));
        assets.Add(new TextAsset("Assets/Last.bytes", Pattern(33, 3)));
        // A zero-length asset at the very end starts where the file stops, and must load as empty
        // rather than fail.
        assets.Add(new TextAsset("Assets/Empty.bytes", Array.Empty<byte>()));
        return assets;
    }

    [Theory]
    [InlineData("small", 0)]
    [InlineData("small", 257)]
    [InlineData("long table", 5)]
    [InlineData("large", 0)]
    [InlineData("large", 4099)]
    public void EveryAssetUpToTheEndOfTheFileReadsWhole(string shape, int prefix)
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        var path = folder.File("b.bundle");
        var assets = Assets(shape);
        BundleWriter.Write(path, assets, Pattern(prefix, 9));

        var bundle = EngineBundle.LoadFromFile(path, (ulong)prefix)!;
        foreach (var asset in assets)
        {
            var loaded = bundle.LoadAsset<TextAsset>(asset.Name.ToUpperInvariant())!;
            Assert.Equal(((TextAsset)asset).Bytes, loaded.Bytes);
            // A second load returns the same object, even though the name's case differs.
            Assert.Same(loaded, bundle.LoadAsset<TextAsset>(asset.Name));
        }
        var last = bundle.LoadAsset<TextAsset>("Assets/Last.bytes")!;
        // Unloading one asset drops it from reuse, so the next load must build a new byte array
        // with equal content while the bundle stays open.
        last.Unload();
        var again = bundle.LoadAsset<TextAsset>("Assets/Last.bytes")!;
        Assert.NotSame(last.Bytes, again.Bytes);
        Assert.Equal(last.Bytes, again.Bytes);
        bundle.Unload(unloadAllLoadedObjects: false);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("Assets/Last.bytes", typeof(TextAsset)));
    }

    [Fact]
    public void TableOutOfDataOrderReadsEachAssetAtItsOwnOffset()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        var path = folder.File("b.bundle");
        // The table lists b first although its data follows a's, so lengths summed in table order
        // would swap the two.
        File.WriteAllBytes(path, HandMadeBundle(("b", 3, 3), ("a", 0, 3)));

        var bundle = EngineBundle.LoadFromFile(path)!;
        Assert.Equal("AAA", bundle.LoadAsset<TextAsset>("a")!.Text);
        Assert.Equal("BBB", bundle.LoadAsset<TextAsset>("b")!.Text);
    }

    [Fact]
    public void FileCutInsideALongTableOpensAsAbsentWithALogLine()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        var bytes = BundleWriter.Build(Assets("long table"));
        var path = folder.File("cut");
        // The table runs past 18,000 bytes, so 6000 leaves the header and many entries intact but
        // cuts the table short.
        File.WriteAllBytes(path, bytes[..6000]);
        using var log = Log.Capture();
        Assert.Null(EngineBundle.LoadFromFile(path));
        Assert.Single(log.Texts(LogLevel.Error), t => t.StartsWith("bundle: cannot open"));
    }

    /// <summary>Text entries at the given offsets into the data "AAABBBCCC" that follows the table.</summary>
    private static byte[] HandMadeBundle(params (string Name, int At, int Length)[] entries)
    {
        var table = new List<byte>("QXB1"u8.ToArray()) { 0, 0, 0, 0 };
        // The span writes the entry count into the list's own storage, over the four zeros after
        // the magic; it must not be kept once the list grows.
        BinaryPrimitives.WriteUInt32LittleEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(table)[4..], (uint)entries.Length);
        // Eight header bytes plus 15 and the name per entry: type 1, name length 2, offset 8, data
        // length 4. Two one-letter names give 8 + 16 + 16 = 40.
        var tableSize = 8 + entries.Sum(e => 15 + e.Name.Length);
        foreach (var (name, at, length) in entries)
        {
            var field = new byte[15 + name.Length];
            field[0] = 1;
            BinaryPrimitives.WriteUInt16LittleEndian(field.AsSpan(1), (ushort)name.Length);
            Encoding.ASCII.GetBytes(name).CopyTo(field, 3);
            // Stored offsets count from the bundle's start, not from the data, so b at 3 becomes
            // 43 when the table takes 40 bytes.
            BinaryPrimitives.WriteUInt64LittleEndian(field.AsSpan(3 + name.Length), (ulong)(tableSize + at));
            BinaryPrimitives.WriteUInt32LittleEndian(field.AsSpan(11 + name.Length), (uint)length);
            table.AddRange(field);
        }
        table.AddRange("AAABBBCCC"u8.ToArray());
        return table.ToArray();
    }
}
