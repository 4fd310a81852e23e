using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Quorindal.Engine.Bundles;

/// <summary>
/// Bundle data layout; every offset is relative to the start of the bundle data, so any prefix may precede it.
/// Little-endian: "QXB1", entry count (u32), then per entry kind (u8), name length (u16), UTF-8 name,
/// data offset (u64) and data length (u32); the entries' data follows the table.
/// </summary>
internal static class BundleFormat
{
    public static readonly byte[] Magic = "QXB1"u8.ToArray();
    public const int HeaderSize = 8;
    public const int MaxNameBytes = ushort.MaxValue;

    public readonly record struct Entry(AssetKind Kind, string Name, ulong Offset, uint Length);

    public static int EntrySize(int nameBytes) => 1 + 2 + nameBytes + 8 + 4;

    /// <summary>
    /// The entry table from the first bytes of bundle data of <paramref name="length"/> bytes; false when the table goes
    /// on past <paramref name="head"/>. Raises <see cref="InvalidDataException"/> when the table does not fit the data.
    /// </summary>
    public static bool TryReadTable(ReadOnlySpan<byte> head, long length, [NotNullWhen(true)] out Entry[]? entries)
    {
        entries = null;
        if (length < HeaderSize) throw new InvalidDataException("file too short for a bundle");
        if (!head[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a bundle");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        // Each entry needs at least 15 bytes, which bounds the table before anything is allocated.
        if (count > (length - HeaderSize) / 15) throw new InvalidDataException("entry count beyond the file");
        var table = new Entry[count];
        var pos = HeaderSize;
        for (var i = 0; i < table.Length; i++)
        {
            if (head.Length - pos < 15) return TableGoesOn(head, length);
            var kind = (AssetKind)head[pos];
            if (kind != AssetKind.Text && kind != AssetKind.Image) throw new InvalidDataException("unknown asset kind " + (byte)kind);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(head[(pos + 1)..]);
            if (head.Length - pos < 15 + nameLength) return TableGoesOn(head, length);
            var name = Encoding.UTF8.GetString(head.Slice(pos + 3, nameLength));
            pos += 3 + nameLength;
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(head[pos..]);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(head[(pos + 8)..]);
            pos += 12;
            if (offset > (ulong)length || size > (ulong)length - offset) throw new InvalidDataException($"asset {name} lies beyond the end of the file");
            table[i] = new Entry(kind, name, offset, size);
        }
        entries = table;
        return true;
    }

    private static bool TableGoesOn(ReadOnlySpan<byte> head, long length) =>
        head.Length < length ? false : throw new InvalidDataException("entry table runs past the end of the file");
}

/// <summary>One asset of a bundle to be written: its name, whether it is an image, and its payload's length in bytes.</summary>
public readonly record struct BundleAssetInfo(string Name, bool IsImage, long Length);

/// <summary>Writes bundle files: an optional prefix of any bytes, then the bundle data.</summary>
public static class BundleWriter
{
    public static byte[] Build(IEnumerable<Asset> assets, ReadOnlySpan<byte> prefix = default)
    {
        var list = assets.ToList();
        using var output = new MemoryStream();
        output.Write(prefix);
        output.Write(Table(list.Select(a => new BundleAssetInfo(a.Name, a.Kind == AssetKind.Image, a.Payload.Length)).ToList()));
        foreach (var asset in list) output.Write(asset.Payload);
        return output.ToArray();
    }

    /// <summary>
    /// The start of the bundle data: header and entry table, after which the payloads follow in the same order, so a
    /// bundle can be written from its assets' lengths without holding their payloads.
    /// </summary>
    public static byte[] Table(IReadOnlyList<BundleAssetInfo> assets)
    {
        var names = assets.Select(a => Encoding.UTF8.GetBytes(a.Name)).ToList();
        var header = new byte[BundleFormat.HeaderSize + names.Sum(n => BundleFormat.EntrySize(n.Length))];
        BundleFormat.Magic.CopyTo(header, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), (uint)assets.Count);
        var pos = BundleFormat.HeaderSize;
        ulong dataOffset = (ulong)header.Length;
        for (var i = 0; i < assets.Count; i++)
        {
            var (asset, name) = (assets[i], names[i]);
            if (name.Length > BundleFormat.MaxNameBytes) throw new ArgumentException("asset name too long: " + asset.Name);
            if (asset.Length is < 0 or > uint.MaxValue) throw new ArgumentException("asset too large for a bundle: " + asset.Name);
            header[pos++] = (byte)(asset.IsImage ? AssetKind.Image : AssetKind.Text);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(pos), (ushort)name.Length); pos += 2;
            name.CopyTo(header, pos); pos += name.Length;
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(pos), dataOffset); pos += 8;
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(pos), (uint)asset.Length); pos += 4;
            dataOffset += (ulong)asset.Length;
        }
        return header;
    }

    public static void Write(string path, IEnumerable<Asset> assets, ReadOnlySpan<byte> prefix = default) =>
        AtomicFile.WriteAllBytes(path, Build(assets, prefix));
}
