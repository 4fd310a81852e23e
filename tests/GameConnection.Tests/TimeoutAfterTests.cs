/*
 * Checks the race between a task and a timer in Utils.TimeoutAfter, run on the host's main thread:
 * which side wins, whose error comes out, and which limits are accepted.
 */
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Network.Tests;

public class TimeoutAfterTests
{
    [Fact]
    public void AnEndedTaskWinsEvenAgainstAZeroTimeOut()
    {
        using var host = new HeadlessHost();
        Assert.Equal(7, host.Run(() => Utils.TimeoutAfter(Task.FromResult(7), 0)));
    }

    [Fact]
    public void ATaskThatFailsFirstGivesItsOwnError()
    {
        using var host = new HeadlessHost();
        // Fails after about 10 ms, long before the 5000 ms limit, so the error must be the task's
        // own.
        var failing = Task.Run(async () =>
        {
            await Task.Delay(10);
            throw new InvalidDataException("broken");
        });
        var error = Assert.Throws<InvalidDataException>(() => host.Run(() => Utils.TimeoutAfter(failing, 5000)));
        Assert.Equal("broken", error.Message);
    }

    [Fact]
    public void TheTimerFirstRaisesATimeOutOnTheMainThreadAndLeavesTheTaskRunning()
    {
        using var host = new HeadlessHost();
        // Nobody completes this source, so only the timer can end the wait.
        var never = new TaskCompletionSource<int>();
        var resumedOnMain = false;
        var error = Assert.Throws<TimeoutException>(() => host.Run(async () =>
        {
            try
            {
                await Utils.TimeoutAfter(never.Task, 30);
            }
            finally
            {
                // The finally block runs as the time-out exception passes through, and so records
                // the thread on which the await resumed.
                resumedOnMain = FrameLoop.IsMainThread;
            }
        }));
        Assert.Equal("The operation has timed out.", error.Message);
        Assert.True(resumedOnMain);
        Assert.False(never.Task.IsCompleted);
    }

    [Fact]
    public void MinusOneWaitsWithoutLimitAndLowerValuesAreRefused()
    {
        using var host = new HeadlessHost();
        Assert.Equal(3, host.Run(() => Utils.TimeoutAfter(Task.Run(async () =>
        {
            await Task.Delay(20);
            return 3;
        }), -1)));
        // The task has already ended, yet -2 is refused: the range check comes before the
        // completed task can win.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Run(() => Utils.TimeoutAfter(Task.CompletedTask, -2)));
    }
}
