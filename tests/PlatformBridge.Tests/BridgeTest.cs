using Quorindal.Engine;
using Quorindal.Engine.Json;
using Quorindal.Engine.Native;
using Quorindal.TestSupport;

namespace Quorindal.PlatformBridge.Tests;

/// <summary>A headless frame loop on a fresh persistent folder, a fresh desktop native SDK and a log capture.</summary>
public abstract class BridgeTest : IDisposable
{
    private readonly TempFolder _folder = new();

    protected BridgeTest()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(_folder.Path);
        Native.Reset();
        Logs = Log.Capture();
    }

    protected HeadlessHost Host { get; }
    protected LogCapture Logs { get; }
    protected static DesktopNativeSdk Native => DesktopNativeSdk.Instance;
    protected string PersistentFolder => _folder.Path;

    /// <summary>The recorded calls as "name(args)" texts.</summary>
    protected string[] CallTexts() => Native.Calls.Select(c => c.ToString()).ToArray();

    protected static string Describe(object record) => JsonRecord.ToJson(record);

    public virtual void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        Native.Reset();
        _folder.Dispose();
        Log.ToConsole = true;
    }
}
