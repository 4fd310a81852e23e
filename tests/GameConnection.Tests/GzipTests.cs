/*
 * Checks the gzip decoder against members made by the platform's compressor and by hand, and
 * against damaged ones. Whole members are unpacked twice, by GZipStream and by
 * MessageDecoder.UnzipBytes, and the results must agree. Broken members must raise
 * InvalidDataException with the message for their fault. The helpers at the end compress, unpack
 * into a fresh buffer, and change one byte in a copy, so the tests do not disturb each other's
 * data.
 */
using System.IO.Compression;
using System.Text;

namespace Quorindal.KX17.Library.Network.Tests;

/// <summary>Gunzipping of compressed bodies: what comes out of whole members, and which members are refused.</summary>
public class GzipTests
{
    /// <summary>A 44-byte message flushed without a final deflate block, with a size trailer of 44.</summary>
    private const string NeverEnds =
        "1F8B080000000000020362646060606560C94B2D2FCE48CDC9C95728CF2FCA49C1CE04000000FFFF040000002C000000";

    /// <summary>
    /// The number repeats after 97 lines, which gives the compressor long matches to refer back to.
    /// </summary>
    private static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => $"line {i % 97}: hello world ")));
    /// <summary>
    /// The fixed seed keeps the data the same on each run. 70000 bytes are more than the 65535 a
    /// stored deflate block can hold, so storing them takes several blocks.
    /// </summary>
    private static readonly byte[] Noise = new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 70000);

    /// <summary>Bytes of falling frequency, so that the rarest get codes longer than the decoder's fast table.</summary>
    private static readonly byte[] Skewed = SkewedBytes();

    /// <summary>
    /// The name in each row serves only as the failure message. The hex rows fix the exact bytes,
    /// and so cover header fields and block forms without depending on what the platform's
    /// compressor chooses to write.
    /// </summary>
    public static TheoryData<string, byte[]> Members => new()
    {
        { "empty message", Convert.FromHexString("1F8B08000000000000030300" + "0000000000000000") },
        { "one byte, fastest", Gzip(new byte[] { 42 }, CompressionLevel.Fastest) },
        { "text, optimal (dynamic codes)", Gzip(Text, CompressionLevel.Optimal) },
        { "text, smallest size", Gzip(Text, CompressionLevel.SmallestSize) },
        { "noise, not compressed (stored blocks)", Gzip(Noise, CompressionLevel.NoCompression) },
        { "noise, optimal", Gzip(Noise, CompressionLevel.Optimal) },
        { "long runs", Gzip(new byte[300000], CompressionLevel.Optimal) },
        { "skewed bytes (long codes)", Gzip(Skewed, CompressionLevel.Optimal) },
        { "fixed codes, hand made", Convert.FromHexString("1F8B08000000000000034BCC4BCC4B2C06005CB8512006000000") },
        { "name, comment, extra field and header check", Convert.FromHexString(
            "1F8B081E000000000003" + "0300616263" + "6E616D6500" + "6E6F746500" + "008A" + "4BCC4BCC4B2C06005CB8512006000000") },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void AWholeMemberGivesBackWhatWentIn(string name, byte[] member)
    {
        using var expected = new MemoryStream();
        // The platform's decoder supplies the expected bytes, so rows need no separate answer, and
        // a faulty hand-made member would fail here first.
        using (var platform = new GZipStream(new MemoryStream(member), CompressionMode.Decompress)) platform.CopyTo(expected);

        var output = Unzip(member);
        Assert.True(expected.ToArray().AsSpan().SequenceEqual(output), name);
    }

    [Fact]
    public void MembersInARowAreJoinedAndTheBufferIsReusedFromItsStart()
    {
        var output = new ByteBuffer(MessageDecoder.GzipBufferSize, false);
        var inflater = new Inflater();
        var first = Gzip(Text, CompressionLevel.Optimal);
        // Leaves the shared buffer and inflater full of the long text. The next call must start
        // writing at 0 again and carry nothing over, or the result would not be exactly "abcd".
        MessageDecoder.UnzipBytes(first, 0, first.Length, output, inflater);
        var two = Gzip("ab"u8.ToArray(), CompressionLevel.Fastest).Concat(Gzip("cd"u8.ToArray(), CompressionLevel.Optimal)).ToArray();

        MessageDecoder.UnzipBytes(two, 0, two.Length, output, inflater);
        Assert.Equal("abcd"u8.ToArray(), output.Buffer.AsSpan(0, output.WritePosition).ToArray());
    }

    public static TheoryData<string, byte[], string> Refused
    {
        get
        {
            // A gzip member ends in a 4-byte CRC-32 and a 4-byte size, lowest byte first. Length -
            // 8 is thus the first CRC byte and length - 4 the lowest size byte, and changing one
            // leaves the other check intact.
            var good = Gzip(Text, CompressionLevel.Optimal);
            return new()
            {
                { "no final block", Convert.FromHexString(NeverEnds), "gzip stream has invalid deflate data: invalid code" },
                { "wrong CRC-32", With(good, good.Length - 8, b => (byte)(b ^ 1)), "gzip stream fails its CRC-32 check" },
                { "wrong size", With(good, good.Length - 4, b => (byte)(b + 1)), "gzip stream size does not match its trailer" },
                { "bytes after the member", good.Concat(new byte[] { 0, 0 }).ToArray(), "not a gzip stream" },
                { "reserved flag", With(good, 3, _ => 0x20), "gzip header has reserved flags set" },
                { "reserved block type", Convert.FromHexString("1F8B0800000000000003" + "07"), "gzip stream has invalid deflate data: reserved block type" },
                { "not deflate", With(good, 2, _ => 7), "gzip stream is not deflate-compressed" },
                { "header only", good[..10], "gzip stream is incomplete" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABrokenMemberIsRefused(string name, byte[] member, string error)
    {
        // Assert.Throws wants this exact type, and the message comparison shows that the intended
        // check refused the member and not another one.
        var thrown = Assert.Throws<InvalidDataException>(() => Unzip(member));
        Assert.True(error == thrown.Message, $"{name}: {thrown.Message}");
    }

    [Fact]
    public void EveryFlippedByteOfAMemberIsRefused()
    {
        var member = Convert.FromHexString("1F8B0800000000000203" + "63646060606560C94B2D2FCE48CDC9C95728CF2FCA49C1CE0400" + "CCDD43BB2C000000");
        // Proves the untouched member valid, so each refusal below comes from the flipped byte.
        Assert.Equal(44, Unzip(member).Length);
        // Starts after the fixed 10-byte header and runs through the compressed data and the
        // trailer. XOR with a nonzero value changes the byte every time. Acceptance and an
        // exception of another type, such as an index error, both count as failures.
        for (var i = 10; i < member.Length; i++)
        {
            var flipped = With(member, i, b => (byte)(b ^ 0x5A));
            var error = Record.Exception(() => Unzip(flipped));
            Assert.True(error?.GetType() == typeof(InvalidDataException), $"byte {i}: {error?.GetType().Name ?? "accepted"}");
        }
    }

    /// <summary>
    /// Draws from an exponential distribution: a random value of 0.5 gives -ln(0.5) * 3 = 2.08, so
    /// byte 2, and larger bytes grow ever rarer. 1 - NextDouble() is never 0, which keeps the
    /// logarithm finite.
    /// </summary>
    private static byte[] SkewedBytes()
    {
        var random = new Random(3);
        return Enumerable.Range(0, 60000).Select(_ => (byte)Math.Min(255, (int)(-Math.Log(1 - random.NextDouble()) * 3))).ToArray();
    }

    /// <summary>
    /// The buffer is larger than the output, so only the part up to the write position is returned.
    /// </summary>
    private static byte[] Unzip(byte[] member)
    {
        var output = new ByteBuffer(MessageDecoder.GzipBufferSize, false);
        MessageDecoder.UnzipBytes(member, 0, member.Length, output, new Inflater());
        return output.Buffer.AsSpan(0, output.WritePosition).ToArray();
    }

    private static byte[] Gzip(byte[] data, CompressionLevel level)
    {
        using var output = new MemoryStream();
        // The inner stream must be closed before ToArray, because GZipStream writes its last block
        // and trailer on disposal.
        using (var gzip = new GZipStream(output, level)) gzip.Write(data);
        return output.ToArray();
    }

    private static byte[] With(byte[] bytes, int index, Func<byte, byte> change)
    {
        var copy = bytes.ToArray();
        copy[index] = change(copy[index]);
        return copy;
    }
}
