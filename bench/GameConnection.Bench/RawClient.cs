/*
 * Gives the game client's figures something to be compared with: the same three workloads, done by
 * one thread that writes requests and blocks on reading answers. Each method opens its own
 * connection and returns a Result, the type shared by all the clients, which turns counts and
 * latencies into rates and percentiles. As sending and reading take turns on one thread, the
 * bookkeeping needs no lock.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorindal.KX17.Library.Network.Bench;

/// <summary>The baseline: the same framing over a bare blocking socket, answers read on one thread.</summary>
internal static class RawClient
{
    public static Result Calls(int port, int inFlight, byte[] payload, TimeSpan duration, int maxCalls)
    {
        using var socket = Connect(port);
        // Send times by seq, since with several calls in flight an answer is matched to its
        // request by number. Entries are removed once answered, so the table stays as small as the
        // number in flight.
        var sentAt = new Dictionary<int, long>();
        var latencies = new List<double>();
        var seq = 0;
        var clock = Stopwatch.StartNew();
        void SendNext()
        {
            seq++;
            sentAt[seq] = Stopwatch.GetTimestamp();
            Frames.SendAll(socket, Frames.Encode(null, 0, seq, "echo", payload));
        }

        for (var i = 0; i < inFlight; i++) SendNext();
        var head = new byte[4];
        using var reader = Frames.Reader(socket);
        var outstanding = inFlight;
        while (outstanding > 0)
        {
            var body = Frames.ReadBody(reader, head) ?? throw new IOException("server closed");
            // Answers carry a prefix byte that requests lack, so seq starts at 2 here: prefix,
            // kind, then seq.
            var answered = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(2));
            latencies.Add(Stopwatch.GetElapsedTime(sentAt[answered]).TotalMicroseconds);
            sentAt.Remove(answered);
            outstanding--;
            // Past the time or call limit nothing more is sent, and the loop only collects the
            // answers still due.
            if (clock.Elapsed < duration && seq < maxCalls)
            {
                SendNext();
                outstanding++;
            }
        }
        return new Result(latencies.Count, clock.Elapsed, latencies);
    }

    public static Result LatePairs(int port, int pairs, byte[] payload, TimeSpan gap)
    {
        using var socket = Connect(port);
        var head = new byte[4];
        using var reader = Frames.Reader(socket);
        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < pairs; i++)
        {
            // Each pair takes an odd and an even seq: pair 3 uses 7 and 8.
            Frames.SendAll(socket, Frames.Encode(null, 0, 2 * i + 1, EchoServer.LateMethod, payload));
            var firstAt = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(firstAt) < gap) Thread.SpinWait(20);
            var secondAt = Stopwatch.GetTimestamp();
            Frames.SendAll(socket, Frames.Encode(null, 0, 2 * i + 2, EchoServer.LateMethod, payload));
            for (var answers = 0; answers < 2; answers++)
            {
                var body = Frames.ReadBody(reader, head) ?? throw new IOException("server closed");
                // Both answers must be read before the next pair, but they may arrive in either
                // order, so the second call's is known by its seq and not by its place.
                if (BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(2)) == 2 * i + 2)
                    latencies.Add(Stopwatch.GetElapsedTime(secondAt).TotalMicroseconds);
            }
        }
        return new Result(latencies.Count, clock.Elapsed, latencies);
    }

    public static Result Pushes(int port, int count)
    {
        using var socket = Connect(port);
        var request = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(request, count);
        var clock = Stopwatch.StartNew();
        Frames.SendAll(socket, Frames.Encode(null, 0, 1, EchoServer.PushMethod, request));
        var head = new byte[4];
        using var reader = Frames.Reader(socket);
        // Counts frames of kind 1 and stops at the first other one, which is the server's answer
        // to the request; it comes after the pushes and isn't counted.
        var pushes = 0;
        while (Frames.ReadBody(reader, head) is { } body && body[1] == 1) pushes++;
        return new Result(pushes, clock.Elapsed, new List<double>());
    }

    private static Socket Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return socket;
    }
}

/// <summary>
/// Count is kept apart from the latencies because a push run has a count but an empty list.
/// </summary>
internal sealed record Result(int Count, TimeSpan Elapsed, List<double> LatenciesMicroseconds)
{
    public double PerSecond => Count / Elapsed.TotalSeconds;

    public double Percentile(double p)
    {
        // Without latencies there is no percentile, and NaN shows that where 0 would look like a
        // measurement.
        if (LatenciesMicroseconds.Count == 0) return double.NaN;
        var sorted = LatenciesMicroseconds.Order().ToArray();
        // For 200 values, p = 0.5 takes index 100. The cap matters at p = 1, where index 200 would
        // lie past the end and 199 is used.
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
