/*
 * Steps frames of a chosen length and checks in which frame a GameTime.Delay completes at full,
 * half and zero time scale, and that a negative delay is refused. No real waiting is involved, as
 * the step length supplies the time.
 */
using Xunit;

namespace Quorindal.Engine.Tests;

public class GameTimeTests
{
    [Theory]
    [InlineData(1f, 100, 0.025, 4)]   // 100 ms at 25 ms frames, counted from the first frame after creation
    [InlineData(0.5f, 100, 0.025, 8)] // half speed doubles the frames
    [InlineData(1f, 0, 0.025, 1)]     // zero completes on the next update step
    public void DelayCountsScaledTimeOnTheUpdateStep(float scale, int ms, double frame, int framesToComplete)
    {
        using var host = new HeadlessHost();
        GameTime.TimeScale = scale;
        var delay = GameTime.Delay(ms);
        // Steps all frames but the last. At scale 0.5 a 25 ms frame counts 12.5 ms, so 100 ms need
        // 8 frames: 7 here and the completing one below.
        for (var i = 1; i < framesToComplete; i++)
        {
            host.Step(frame);
            Assert.False(delay.IsCompleted, $"completed early at frame {i}");
        }
        host.Step(frame);
        Assert.True(delay.IsCompleted);
    }

    [Fact]
    public void TimeScaleZeroFreezesDelaysButNotTheRealTimeClock()
    {
        using var host = new HeadlessHost();
        GameTime.TimeScale = 0;
        var delay = GameTime.Delay(10);
        var before = GameTime.RealtimeSinceStartup;
        // 100 frames of 0.1 s move the real-time clock by 10 s, while the 10 ms delay gains
        // nothing.
        host.Steps(100, 0.1);
        Assert.False(delay.IsCompleted);
        Assert.Equal(before + 10, GameTime.RealtimeSinceStartup, 6);
        GameTime.TimeScale = 1;
        host.Steps(2, 0.1);
        Assert.True(delay.IsCompleted);
    }

    [Fact]
    public void NegativeDelayIsRefused()
    {
        using var host = new HeadlessHost();
        // The exception must come from the call itself, not from a task that is awaited later.
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = GameTime.Delay(-1); });
    }
}
