namespace Quorindal.KX17.Library.Network;

internal static class Utils
{
    public const string TimeoutMessage = "The operation has timed out.";

    /// <summary>
    /// Waits for <paramref name="task"/> or for <paramref name="millisecondTimeout"/> (−1: no limit), whichever ends first.
    /// On a time-out the task is abandoned, not cancelled, and a <see cref="TimeoutException"/> is raised.
    /// </summary>
    public static async Task TimeoutAfter(Task task, int millisecondTimeout)
    {
        await WaitOrTimeOut(task, millisecondTimeout);
        await task;
    }

    public static async Task<TResult> TimeoutAfter<TResult>(Task<TResult> task, int millisecondTimeout)
    {
        await WaitOrTimeOut(task, millisecondTimeout);
        return await task;
    }

    private static async Task WaitOrTimeOut(Task task, int millisecondTimeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(millisecondTimeout, -1);
        if (task.IsCompleted) return;
        using var stopTimer = new CancellationTokenSource();
        var timer = Task.Delay(millisecondTimeout, stopTimer.Token);
        var first = await Task.WhenAny(task, timer);
        if (first != task) throw new TimeoutException(TimeoutMessage);
        stopTimer.Cancel();
    }
}
