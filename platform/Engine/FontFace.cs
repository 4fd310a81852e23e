using System.Buffers.Binary;
using System.Text;

namespace Quorindal.Engine;

/// <summary>A TrueType or OpenType font file with the set of characters its character map gives glyphs.</summary>
public sealed class FontFace
{
    private readonly HashSet<int> _codepoints;

    /// <summary>Raises <see cref="InvalidDataException"/> when the bytes are not a font with a Unicode character map.</summary>
    public FontFace(string name, byte[] fontFile)
    {
        Name = name;
        FontFile = fontFile;
        _codepoints = FontCharacterMap.Read(fontFile);
        LineHeight = FontLineHeight.Read(fontFile);
    }

    public string Name { get; }

    public byte[] FontFile { get; }

    public int GlyphCount => _codepoints.Count;

    /// <summary>The face's own line height (ascender to descender) in ems; faces of other scripts differ widely in it.</summary>
    public double LineHeight { get; }

    /// <summary>True once its owner let it go; a canvas then frees what it made of it.</summary>
    public bool IsReleased { get; private set; }

    public bool HasGlyph(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>True when every character of <paramref name="text"/> but white space has a glyph.</summary>
    public bool Covers(string text) => Missing(text) == 0;

    /// <summary>How many characters of <paramref name="text"/>, white space aside, have no glyph.</summary>
    public int Missing(string text)
    {
        var missing = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsWhiteSpace(rune) && !HasGlyph(rune.Value)) missing++;
        }
        return missing;
    }

    public void Release() => IsReleased = true;

    public override string ToString() => Name;
}

/// <summary>Reads the line height in ems from a font's "head" (units per em) and "hhea" (ascender, descender) tables.</summary>
internal static class FontLineHeight
{
    public static double Read(byte[] font)
    {
        try
        {
            var data = font.AsSpan();
            var unitsPerEm = FontCharacterMap.U16(FontCharacterMap.FindTable(data, "head"), 18);
            var hhea = FontCharacterMap.FindTable(data, "hhea");
            var ascender = (short)FontCharacterMap.U16(hhea, 4);
            var descender = (short)FontCharacterMap.U16(hhea, 6);
            if (unitsPerEm == 0 || ascender - descender <= 0) throw new InvalidDataException("font has no usable line height");
            return (ascender - descender) / (double)unitsPerEm;
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("font file is truncated");
        }
    }
}

/// <summary>Reads the characters that have a glyph from a font's "cmap" table (subtable formats 4 and 12).</summary>
internal static class FontCharacterMap
{
    private const int MaxCodepoint = 0x10FFFF;

    public static HashSet<int> Read(byte[] font)
    {
        try
        {
            var data = font.AsSpan();
            var cmap = FindTable(data, "cmap");
            var best = BestSubtable(cmap);
            var table = cmap[best..];
            return U16(table, 0) switch
            {
                4 => ReadFormat4(table),
                12 => ReadFormat12(table),
                var f => throw new InvalidDataException("unsupported character map format " + f),
            };
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("font file is truncated");
        }
    }

    internal static ReadOnlySpan<byte> FindTable(ReadOnlySpan<byte> data, string tag)
    {
        var count = U16(data, 4);
        for (var i = 0; i < count; i++)
        {
            var record = data.Slice(12 + i * 16, 16);
            if (record[0] != tag[0] || record[1] != tag[1] || record[2] != tag[2] || record[3] != tag[3]) continue;
            var offset = checked((int)U32(record, 8));
            var length = checked((int)U32(record, 12));
            return data.Slice(offset, length);
        }
        throw new InvalidDataException("font has no " + tag + " table");
    }

    /// <summary>Offset of the full-repertoire Unicode subtable when there is one, else of the BMP one.</summary>
    private static int BestSubtable(ReadOnlySpan<byte> cmap)
    {
        int? bmp = null, full = null;
        var count = U16(cmap, 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap.Slice(4 + i * 8, 8);
            var platform = U16(record, 0);
            var encoding = U16(record, 2);
            var offset = checked((int)U32(record, 4));
            var format = U16(cmap, offset);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (format == 12) full ??= offset;
            else if (format == 4) bmp ??= offset;
        }
        return full ?? bmp ?? throw new InvalidDataException("font has no Unicode character map");
    }

    private static HashSet<int> ReadFormat4(ReadOnlySpan<byte> table)
    {
        var segments = U16(table, 6) / 2;
        var ends = 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        var set = new HashSet<int>();
        for (var s = 0; s < segments; s++)
        {
            int end = U16(table, ends + s * 2), start = U16(table, starts + s * 2);
            var delta = (short)U16(table, deltas + s * 2);
            var rangeOffset = U16(table, rangeOffsets + s * 2);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(table, rangeOffsets + s * 2 + rangeOffset + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    private static HashSet<int> ReadFormat12(ReadOnlySpan<byte> table)
    {
        var groups = U32(table, 12);
        if (groups > (uint)(table.Length - 16) / 12) throw new InvalidDataException("character map groups beyond the table");
        var set = new HashSet<int>();
        long budget = MaxCodepoint + 1L;
        for (var g = 0; g < groups; g++)
        {
            var group = table.Slice(16 + g * 12, 12);
            long start = U32(group, 0), end = Math.Min(U32(group, 4), MaxCodepoint), glyph = U32(group, 8);
            if (end < start) continue;
            budget -= end - start + 1;
            if (budget < 0) throw new InvalidDataException("character map groups overlap beyond the Unicode range");
            for (var c = start; c <= end; c++, glyph++)
            {
                if (glyph != 0) set.Add((int)c);
            }
        }
        return set;
    }

    internal static ushort U16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(offset, 2));

    private static uint U32(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(offset, 4));
}
