/*
 * Covers two lookups by name: packaged text, read from a .json file in Device.ResourcesPath, and
 * messages, delivered to a named method on a component of a named object. Messages sent from a
 * worker wait for the next frame and run on the main thread.
 */
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Engine.Tests;

public class PackagedTextAndMessagingTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Received = new();
        /// <summary>
        /// Adds whether the call runs on the main thread, so one comparison checks both the text
        /// and the thread.
        /// </summary>
        public void OnNative(string text) => Received.Add(text + "@" + FrameLoop.IsMainThread);
    }

    [Fact]
    public void PackagedTextIsFoundByNameAndPathsAreRefused()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        Device.ResourcesPath = folder.Path;
        File.WriteAllText(folder.File("configI18nLoadingTips.json"), "{\"k\":1}");
        using var log = Log.Capture();

        Assert.Equal("{\"k\":1}", PackagedText.Load("configI18nLoadingTips"));
        Assert.Null(PackagedText.Load("absent"));
        // A null alone would prove little, as no such file was written in the parent folder. The
        // single logged error shows that the name itself was refused, whereas "absent" logs no
        // such error.
        Assert.Null(PackagedText.Load("../configI18nLoadingTips"));
        Assert.Single(log.Texts(LogLevel.Error), t => t.StartsWith("packaged text: refused resource name"));
    }

    [Fact]
    public void MessageFromAWorkerReachesTheNamedMethodOnTheMainThread()
    {
        using var host = new HeadlessHost();
        var receiver = new EngineObject("Listener").AddComponent<Receiver>();
        using var log = Log.Capture();
        var worker = new Thread(() =>
        {
            Messaging.Send("Listener", "OnNative", "{\"code\":1}");
            Messaging.Send("Nobody", "OnNative", "x");
            Messaging.Send("Listener", "Missing", "x");
        });
        worker.Start();
        worker.Join();
        // The worker has finished sending, yet nothing is delivered until a frame is stepped.
        Assert.Empty(receiver.Received);

        host.Step();

        Assert.Equal(new[] { "{\"code\":1}@True" }, receiver.Received);
        // An unknown object and a missing method give one warning each, and neither keeps the
        // valid message from arriving.
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t.StartsWith("message to ")));
    }
}
