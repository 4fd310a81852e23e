namespace Quorindal.Engine;

/// <summary>Run-time platforms the engine can report.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
}

public static class Application
{
    private static volatile bool _isPlaying;

    /// <summary>Whether the application is still playing; read from worker threads too.</summary>
    public static bool IsPlaying
    {
        get => _isPlaying;
        set => _isPlaying = value;
    }
}

public static class TaskExtensions
{
    /// <summary>Starts a task without a waiter: its error, if any, goes to the log.</summary>
    public static void Forget(this Task task)
    {
        task.ContinueWith(
            t => Log.Unhandled(t.Exception!.GetBaseException()),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
