using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.Engine.UI;
using Quorindal.UiTestSupport;

namespace Quorindal.UiKit.Tests;

/// <summary>A log capture and a UI root left as a new process has it: no children, no packages, the design's screen.</summary>
public abstract class KitTest : IDisposable
{
    protected static readonly string ContentFolder = Path.Combine(AppContext.BaseDirectory, "content");
    protected static readonly string ScreenSourceFolder = Path.Combine(ContentFolder, "ui", "HotUpdate");
    private readonly List<string> _packages = new();

    protected KitTest()
    {
        Log.ToConsole = false;
        Logs = Log.Capture();
        TestRoot.Reset();
    }

    protected LogCapture Logs { get; }

    protected static UIRoot Root => UIRoot.Inst;

    /// <summary>Registers a package, removed again when the test ends.</summary>
    protected UIPackage? AddPackage(string name, string description, ResourceLoader loader)
    {
        _packages.Add(name);
        return UIPackage.Add(name, System.Text.Encoding.UTF8.GetBytes(description), loader);
    }

    /// <summary>The smallest header an image asset accepts, for a picture of the given size.</summary>
    protected static byte[] Png(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>A loader over the screen's package sources: PNG files as images, the rest as bytes.</summary>
    protected static (Asset?, Action?) LoadFromSources(string name, string extension, Type type)
    {
        var path = Path.Combine(ScreenSourceFolder, name + extension);
        if (!File.Exists(path)) return (null, null);
        var bytes = File.ReadAllBytes(path);
        Asset asset = type == typeof(ImageAsset) ? new ImageAsset(name, bytes) : new TextAsset(name, bytes);
        return (asset, asset.Unload);
    }

    public virtual void Dispose()
    {
        foreach (var name in _packages) UIPackage.Remove(name);
        TestRoot.Reset();
        Logs.Dispose();
        Log.ToConsole = true;
    }
}
