/*
 * Drives the frame loop by hand through HeadlessHost, where a Step runs one frame, and checks
 * between steps what has happened so far. The thread that runs the test plays the main thread. The
 * tests cover the order of component callbacks, destruction at the end of a frame, the way work
 * from other threads comes back to the main thread, and the logging of a forgotten task's error.
 */
using Quorindal.Engine;
using Xunit;

namespace Quorindal.Engine.Tests;

public class FrameLoopTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so the recorders of both objects write into one ordered list; it outlives the
        /// host and must be cleared before use.
        /// </summary>
        public static readonly List<string> Calls = new();

        protected internal override void OnCreate() => Calls.Add("create " + Owner.Name);
        protected internal override void OnFirstFrame() => Calls.Add("first " + Owner.Name);
        protected internal override void OnFrame() => Calls.Add("frame " + Owner.Name);
        protected internal override void OnDestroyed() => Calls.Add("destroyed " + Owner.Name);
    }

    [Fact]
    public void CallsRunInOrderAndDestructionWaitsForTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var a = new EngineObject("a");
        a.AddComponent<Recorder>();
        // OnCreate runs inside AddComponent, before any frame; OnFirstFrame waits for the next
        // step.
        Assert.Equal(new[] { "create a" }, Recorder.Calls);

        host.Step();
        var b = new EngineObject("b");
        b.AddComponent<Recorder>();
        // Destroy takes effect at the end of the next frame: until then the object is still found
        // by name, and it gets one more "frame a" before "destroyed a".
        EngineObject.Destroy(a);
        Assert.Same(a, EngineObject.Find("a"));
        Assert.False(a.IsDestroyed);

        host.Step();
        Assert.True(a.IsDestroyed);
        Assert.Null(EngineObject.Find("a"));
        Assert.Equal(new[]
        {
            "create a", "first a", "frame a",
            "create b", "first b", "frame a", "frame b", "destroyed a",
        }, Recorder.Calls);
    }

    [Fact]
    public void AwaitAfterWorkerResumesOnTheMainThread()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        int workerThread = 0, resumedThread = 0;
        host.Run(async () =>
        {
            // The assignment runs on a pool thread; the code after the await comes back through
            // the main thread's context while host.Run keeps the loop going.
            await Task.Run(() => workerThread = Environment.CurrentManagedThreadId);
            resumedThread = Environment.CurrentManagedThreadId;
        });
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, resumedThread);
    }

    [Fact]
    public void WorkPostedFromAWorkerRunsInTheNextFrame()
    {
        using var host = new HeadlessHost();
        var ran = 0;
        var worker = new Thread(() => FrameLoop.Context.Post(_ => ran = Environment.CurrentManagedThreadId, null));
        worker.Start();
        // Once the worker is joined the post has surely been made, so a zero here means that
        // posting does not run the callback by itself.
        worker.Join();
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }

    [Fact]
    public void ForgottenTaskLogsItsError()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // The task has already failed when it is forgotten, so its error is in the log without a
        // frame being stepped.
        Task.FromException(new InvalidOperationException("boom")).Forget();
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("boom"));
    }
}
