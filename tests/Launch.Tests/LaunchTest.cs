using Quorindal.Engine;
using Quorindal.Engine.Native;
using Quorindal.KX1701.Basic;
using Quorindal.KX1701.HotUpdate;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Launch.Tests;

/// <summary>
/// A headless frame loop over fresh persistent and streaming-assets folders, game basics as in a new process,
/// a fresh desktop native SDK and a log capture.
/// </summary>
public abstract class LaunchTest : IDisposable
{
    private readonly TempFolder _folder = new();

    protected LaunchTest()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(_folder.File("persistent"));
        Device.StreamingAssetsPath = _folder.File("streaming");
        Native.Reset();
        GameBasic.Reset();
        Logs = Log.Capture();
    }

    protected HeadlessHost Host { get; }
    protected LogCapture Logs { get; }
    protected static DesktopNativeSdk Native => DesktopNativeSdk.Instance;

    /// <summary>The engine's persistent-data folder.</summary>
    protected static string PersistentFolder => Device.PersistentDataPath;

    /// <summary>The application package's streaming-assets folder.</summary>
    protected static string StreamingFolder => Device.StreamingAssetsPath;

    /// <summary>A path inside this test's folder, which holds the persistent and the streaming-assets folders.</summary>
    protected string Folder(string relative) => _folder.File(relative);

    protected static ConfigStage Config(string json = "{}")
    {
        var config = new ConfigStage();
        Engine.Json.JsonRecord.FromJsonOverwrite(json, config);
        return config;
    }

    protected static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Waits for an event of another thread without stepping a frame, so that game time stands still.</summary>
    protected static void WaitWithoutFrames(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "the event did not come");

    public virtual void Dispose()
    {
        GameHotUpdate.UnLaunch();
        Logs.Dispose();
        GameBasic.Reset();
        Host.Dispose();
        Native.Reset();
        _folder.Dispose();
        Log.ToConsole = true;
    }
}
