namespace Quorindal.Engine;

/// <summary>The engine's frame loop on the main thread; a host installs it and calls Step once a frame.</summary>
public static class FrameLoop
{
    private static MainThreadContext? _context;

    public static MainThreadContext Context => _context ?? throw new InvalidOperationException("frame loop is not installed");

    public static bool IsMainThread => _context?.IsMainThread ?? false;

    /// <summary>Makes the calling thread the main thread with a fresh scene and clock.</summary>
    public static void Install(IClock clock)
    {
        _context = new MainThreadContext(Thread.CurrentThread);
        SynchronizationContext.SetSynchronizationContext(_context);
        Scene.Reset();
        GameTime.Reset(clock);
        Application.IsPlaying = true;
    }

    /// <summary>Stops playing and drops the scene.</summary>
    public static void Uninstall()
    {
        Application.IsPlaying = false;
        Scene.Reset();
        if (SynchronizationContext.Current == _context) SynchronizationContext.SetSynchronizationContext(null);
        _context = null;
    }

    /// <summary>
    /// One frame: posted work, first-frame and per-frame calls, delays on the update step,
    /// posted work again, then the destruction requested during the frame.
    /// </summary>
    public static void Step(double unscaledDeltaSeconds)
    {
        var context = Context;
        if (!context.IsMainThread) throw new InvalidOperationException("Step must run on the main thread");
        GameTime.BeginFrame(unscaledDeltaSeconds);
        context.Drain();
        Scene.RunFrame();
        GameTime.TickDelays();
        context.Drain();
        Scene.EndFrame();
    }
}
