namespace Quorindal.Engine;

/// <summary>Frame times, the time scale and delays in scaled game time.</summary>
public static class GameTime
{
    private static readonly List<PendingDelay> Delays = new();
    private static float _timeScale = 1f;

    public static IClock Clock { get; set; } = new StopwatchClock();

    /// <summary>Seconds since start on the real-time clock, unaffected by the time scale.</summary>
    public static double RealtimeSinceStartup => Clock.Seconds;

    /// <summary>Multiplies game time; 0 freezes it and every delay.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must not be negative");
    }

    /// <summary>Scaled seconds since start.</summary>
    public static double Time { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public static double DeltaTime { get; private set; }

    public static long FrameCount { get; private set; }

    /// <summary>Completes once that many milliseconds of scaled game time have passed, counted on the update step.</summary>
    public static Task Delay(int milliseconds)
    {
        if (milliseconds < 0) throw new ArgumentOutOfRangeException(nameof(milliseconds), "delay must not be negative");
        var delay = new PendingDelay(milliseconds / 1000.0, FrameCount);
        lock (Delays) Delays.Add(delay);
        return delay.Done.Task;
    }

    internal static void BeginFrame(double unscaledDelta)
    {
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }

    internal static void TickDelays()
    {
        PendingDelay[] due;
        lock (Delays)
        {
            // A delay starts counting on the frame after the one that created it.
            foreach (var d in Delays.Where(d => d.CreatedFrame < FrameCount)) d.Elapsed += DeltaTime;
            due = Delays.Where(IsDue).ToArray();
            Delays.RemoveAll(IsDue);
        }
        foreach (var d in due) d.Done.TrySetResult();
    }

    internal static void Reset(IClock clock)
    {
        lock (Delays) Delays.Clear();
        Clock = clock;
        _timeScale = 1f;
        Time = 0;
        DeltaTime = 0;
        FrameCount = 0;
    }

    private static bool IsDue(PendingDelay d) => d.CreatedFrame < FrameCount && d.Elapsed >= d.Seconds - 1e-9;

    private sealed class PendingDelay(double seconds, long createdFrame)
    {
        public double Seconds { get; } = seconds;
        public long CreatedFrame { get; } = createdFrame;
        public double Elapsed { get; set; }
        public TaskCompletionSource Done { get; } = new();
    }
}
