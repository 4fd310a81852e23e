namespace Quorindal.Engine;

/// <summary>
/// Drives the frame loop without a window: the caller steps frames on its own thread with a clock it controls.
/// Disposing stops playing and restores the caller's synchronization context.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;

    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public HeadlessHost(string? persistentDataPath = null, IClock? clock = null)
    {
        Clock = clock ?? new ManualClock();
        Device.ResetDefaults();
        Prefs.Unload();
        if (persistentDataPath != null) Device.PersistentDataPath = persistentDataPath;
        FrameLoop.Install(Clock);
    }

    public IClock Clock { get; }

    /// <summary>One frame; a manual clock moves by the frame's length first.</summary>
    public void Step(double seconds = FrameSeconds)
    {
        (Clock as ManualClock)?.Advance(seconds);
        FrameLoop.Step(seconds);
    }

    public void Steps(int frames, double seconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, sleeping a little between frames so that
    /// worker threads and sockets make progress; fails after <paramref name="timeoutSeconds"/> of wall time.
    /// </summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 10, double frameSeconds = FrameSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"condition not met within {timeoutSeconds} s");
            Step(frameSeconds);
            if (FrameLoop.Context.Pending == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Runs an asynchronous body on the main thread, stepping frames until it ends; rethrows its error.</summary>
    public T Run<T>(Func<Task<T>> body, double timeoutSeconds = 10, double frameSeconds = FrameSeconds)
    {
        var task = body();
        RunUntil(() => task.IsCompleted, timeoutSeconds, frameSeconds);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> body, double timeoutSeconds = 10, double frameSeconds = FrameSeconds)
    {
        var task = body();
        RunUntil(() => task.IsCompleted, timeoutSeconds, frameSeconds);
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        FrameLoop.Uninstall();
        Log.CloseFile();
        Prefs.Unload();
        SynchronizationContext.SetSynchronizationContext(_previous);
    }
}
