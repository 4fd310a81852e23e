/*
 * Writes small bundles with BundleWriter, opens them through EngineBundle and checks what loads,
 * what unloading does to loaded assets and how damaged files are reported. Each test works in its
 * own temporary folder under a headless host, which is disposed before the folder because using
 * declarations end in reverse order.
 */
using Quorindal.Engine.Bundles;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Engine.Tests;

public class BundleFileTests
{
    // The smallest valid PNG header: signature, IHDR length and type, 3 x 2 pixels.
    private static readonly byte[] Png =
    {
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0,
    };

    private static Asset[] Assets() => new Asset[]
    {
        new TextAsset("Assets/UI/Package.bytes", new byte[] { 1, 2, 3 }),
        new TextAsset("Assets/Text/hello.txt", "你好"),
        new ImageAsset("Assets/UI/atlas.png", Png),
    };

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(257)]
    public void RoundTripAtAnOffset(int offset)
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        var path = folder.File("b.bundle");
        // The filler stands before the bundle, so loading succeeds only if positions count from
        // the given offset and not from the file's start.
        BundleWriter.Write(path, Assets(), Enumerable.Repeat((byte)0xEE, offset).ToArray());

        var bundle = EngineBundle.LoadFromFile(path, (ulong)offset)!;
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("assets/ui/package.bytes")!.Bytes);
        Assert.Equal("你好", bundle.LoadAsset<TextAsset>("Assets/Text/hello.txt")!.Text);
        // Lookup ignores case, and asking for the base type Asset still yields the concrete
        // ImageAsset, whose 3 x 2 size comes from the PNG header.
        var image = (ImageAsset)bundle.LoadAsset("ASSETS/UI/ATLAS.PNG", typeof(Asset))!;
        Assert.Equal((3, 2), (image.Width, image.Height));
        // A name that exists under another type gives null, just like an unknown name.
        Assert.Null(bundle.LoadAsset("Assets/UI/atlas.png", typeof(TextAsset)));
        Assert.Null(bundle.LoadAsset("Assets/none", typeof(Asset)));

        bundle.Unload(unloadAllLoadedObjects: true);
        Assert.True(image.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("Assets/Text/hello.txt", typeof(TextAsset)));
    }

    [Fact]
    public void UnloadWithoutObjectsKeepsThemAlive()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        var path = folder.File("b.bundle");
        BundleWriter.Write(path, Assets());
        var bundle = EngineBundle.LoadFromFile(path)!;
        var text = bundle.LoadAsset<TextAsset>("Assets/Text/hello.txt")!;
        // With false, only the bundle closes; an asset already handed out stays alive and keeps
        // its content.
        bundle.Unload(unloadAllLoadedObjects: false);
        Assert.False(text.IsDestroyed);
        Assert.Equal("你好", text.Text);
    }

    [Fact]
    public void TruncatedWrongOffsetOrMissingFilesOpenAsAbsentWithALogLine()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        var bytes = BundleWriter.Build(Assets(), new byte[] { 9, 9, 9, 9, 9 });
        using var log = Log.Capture();
        // With the 5-byte prefix, 4 ends inside the prefix, 13 right after the 8 bytes of magic
        // and count, 30 inside the first table entry, and the last cut loses just one byte.
        foreach (var cut in new[] { 4, 13, 30, bytes.Length - 1 })
        {
            var path = folder.File("cut" + cut);
            File.WriteAllBytes(path, bytes[..cut]);
            Assert.Null(EngineBundle.LoadFromFile(path, 5));
        }
        var whole = folder.File("whole");
        File.WriteAllBytes(whole, bytes);
        // Offset 4 begins on the last prefix byte, so the magic does not match; 100000 lies beyond
        // the end.
        Assert.Null(EngineBundle.LoadFromFile(whole, 4));
        Assert.Null(EngineBundle.LoadFromFile(whole, 100000));
        Assert.Null(EngineBundle.LoadFromFile(folder.File("missing"), 0));
        // Four cuts, two wrong offsets and one missing file make seven failures, each logging one
        // error.
        Assert.Equal(7, log.Texts(LogLevel.Error).Count(t => t.StartsWith("bundle: cannot open")));
    }
}
