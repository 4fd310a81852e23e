using System.Diagnostics;

namespace Quorindal.Engine;

/// <summary>Source of the real-time clock, in seconds since start.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; the headless host advances it by each frame's step.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}
