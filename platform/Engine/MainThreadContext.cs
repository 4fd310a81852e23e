using System.Collections.Concurrent;

namespace Quorindal.Engine;

/// <summary>
/// The synchronization context of the frame loop's thread: awaits started there resume there,
/// and work posted from any thread runs in the next drain of the frame loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public MainThreadContext(Thread thread) => Thread = thread;

    public Thread Thread { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == Thread.ManagedThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new InvalidOperationException("posted work failed", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work that was queued before this call; work it posts waits for the next drain.</summary>
    public void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Unhandled(e); }
        }
    }
}
