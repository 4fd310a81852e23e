using System.Diagnostics;
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset.Bench;

/// <summary>
/// The mandatory download driven by a component once a frame, with frames paced to 60 a second as the window's loop
/// paces them (the rest of a frame's 1/60 s is waited out); records the time between frame starts.
/// </summary>
internal sealed class FramePacedRun
{
    private static readonly double FrameSeconds = 1.0 / 60;

    public static (TimeSpan Elapsed, double[] FrameMilliseconds) Run(AssetSync sync, HeadlessHost host)
    {
        var driver = new EngineObject("sync driver").AddComponent<SyncDriver>();
        driver.Sync = sync;
        var frames = new List<double>();
        var watch = Stopwatch.StartNew();
        sync.CleanPersistent();
        sync.Start();
        var last = watch.Elapsed.TotalSeconds;
        host.Step(FrameSeconds);
        WaitUntil(watch, last + FrameSeconds);
        while (!sync.IsDone())
        {
            var now = watch.Elapsed.TotalSeconds;
            frames.Add((now - last) * 1000);
            host.Step(now - last);
            last = now;
            WaitUntil(watch, now + FrameSeconds);
        }
        watch.Stop();
        return (watch.Elapsed, frames.ToArray());
    }

    /// <summary>
    /// Sleeps to a few milliseconds before the deadline, then spins to it, so the frame length follows neither the
    /// sleep's granularity nor a late wake-up on a busy machine.
    /// </summary>
    internal static void WaitUntil(Stopwatch watch, double deadline)
    {
        const double SpinSeconds = 0.003;
        var left = deadline - watch.Elapsed.TotalSeconds;
        if (left > SpinSeconds) Thread.Sleep(TimeSpan.FromSeconds(left - SpinSeconds));
        while (watch.Elapsed.TotalSeconds < deadline) Thread.SpinWait(100);
    }

    public static double Percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    private sealed class SyncDriver : Component
    {
        public AssetSync? Sync;

        protected override void OnFrame() => Sync?.Update();
    }
}
