/*
 * Drives the game client through the benchmark's three workloads: a steady number of calls in
 * flight, pairs of late calls, and a burst of pushes. Each method makes its own host and
 * connection, starts the work with callbacks that update local counters, and steps the host
 * through Pump until the counters show that it is done. The counters have no lock, so the
 * callbacks must not run in parallel with each other or with the stepping thread.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Network.Bench;

/// <summary>The same work through <see cref="Client"/>, with the main thread stepping frames as fast as it can.</summary>
internal static class GameClientRun
{
    /// <summary>
    /// Applies to each Pump by itself, not to a whole run; a Calls duration must stay well below
    /// it, since one Pump covers all of its calls.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static Result Calls(int port, int inFlight, byte[] payload, TimeSpan duration, int maxCalls)
    {
        using var host = new HeadlessHost();
        var client = Connect(host, port, null);
        var latencies = new List<double>();
        var started = 0;
        var outstanding = 0;
        var clock = Stopwatch.StartNew();
        // Each answer starts the next call, which keeps the number in flight constant until the
        // time or the call limit is reached. With 64 in flight, the last 64 calls then drain
        // without successors.
        void CallNext()
        {
            started++;
            outstanding++;
            var sentAt = Stopwatch.GetTimestamp();
            client.Call("echo", payload, (status, _, _) =>
            {
                if (status != "ok") throw new InvalidOperationException("call ended with " + status);
                latencies.Add(Stopwatch.GetElapsedTime(sentAt).TotalMicroseconds);
                outstanding--;
                if (clock.Elapsed < duration && started < maxCalls) CallNext();
            });
        }

        for (var i = 0; i < inFlight; i++) CallNext();
        Pump(host, () => outstanding == 0);
        // Read before Close, so that closing the connection doesn't count.
        var elapsed = clock.Elapsed;
        client.Close();
        return new Result(latencies.Count, elapsed, latencies);
    }

    /// <summary>
    /// Pairs of "late" calls, the second made <paramref name="gap"/> after the first; the round trips of the
    /// second calls, which wait behind the first call's unacknowledged request when Nagle's algorithm is on.
    /// </summary>
    public static Result LatePairs(int port, int pairs, byte[] payload, TimeSpan gap)
    {
        using var host = new HeadlessHost();
        var client = Connect(host, port, null);
        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < pairs; i++)
        {
            // Declared inside the loop, so each pair's callbacks share a counter of their own.
            var answered = 0;
            client.Call(EchoServer.LateMethod, payload, (_, _, _) => answered++);
            var firstAt = Stopwatch.GetTimestamp();
            // The gap is spent stepping frames, not sleeping, so the client can get its first
            // request out before the second is made.
            Pump(host, () => Stopwatch.GetElapsedTime(firstAt) >= gap);
            var secondAt = Stopwatch.GetTimestamp();
            client.Call(EchoServer.LateMethod, payload, (_, _, _) =>
            {
                latencies.Add(Stopwatch.GetElapsedTime(secondAt).TotalMicroseconds);
                answered++;
            });
            Pump(host, () => answered == 2);
        }
        var elapsed = clock.Elapsed;
        client.Close();
        return new Result(latencies.Count, elapsed, latencies);
    }

    public static Result Pushes(int port, int count)
    {
        using var host = new HeadlessHost();
        var pushes = 0;
        var client = Connect(host, port, (_, _, _, _) => pushes++);
        var request = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(request, count);
        var done = false;
        var clock = Stopwatch.StartNew();
        // The server answers after its last push, so this callback marks the end of the burst. The
        // result holds the pushes counted by then, which need not equal the number asked for if
        // some were lost.
        client.Call(EchoServer.PushMethod, request, (_, _, _) => done = true);
        Pump(host, () => done);
        var elapsed = clock.Elapsed;
        client.Close();
        return new Result(pushes, elapsed, new List<double>());
    }

    private static Client Connect(HeadlessHost host, int port, Action<string, string, int, byte[]>? onPush)
    {
        var client = Network.CreateClient(new[] { "127.0.0.1:" + port }, onPush, null, 10000);
        string? status = null;
        client.Connect(1, 2000, s => status = s);
        // The status stays null until the connect callback has run; any outcome other than "ok"
        // stops the benchmark.
        Pump(host, () => status != null);
        if (status != "ok") throw new InvalidOperationException("connect: " + status);
        return client;
    }

    private static void Pump(HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // Checked between steps, so it ends an endless wait for an answer but can't interrupt
            // a step that hangs.
            if (clock.Elapsed > Limit) throw new TimeoutException("benchmark step did not finish");
            host.Step();
        }
    }
}
