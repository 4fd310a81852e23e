using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Network.Bench;

/// <summary>
/// The least an asynchronous client on a frame-stepping main thread can do: one call at a time, an awaited
/// socket receive that resumes on the main thread, nothing else. It shows what the thread crossing of an
/// asynchronous receive costs by itself, next to the blocking raw client.
/// </summary>
internal static class AsyncFloorClient
{
    public static Result Calls(int port, byte[] payload, TimeSpan duration)
    {
        using var host = new HeadlessHost();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        var loop = CallLoop(socket, payload, duration, clock, latencies);
        while (!loop.IsCompleted) host.Step();
        loop.GetAwaiter().GetResult();
        return new Result(latencies.Count, clock.Elapsed, latencies);
    }

    private static async Task CallLoop(Socket socket, byte[] payload, TimeSpan duration, Stopwatch clock, List<double> latencies)
    {
        var buffer = new byte[65536];
        for (var seq = 1; clock.Elapsed < duration; seq++)
        {
            var sentAt = Stopwatch.GetTimestamp();
            Frames.SendAll(socket, Frames.Encode(null, 0, seq, "echo", payload));
            var have = 0;
            while (have < 4 || have < 4 + BinaryPrimitives.ReadInt32BigEndian(buffer))
            {
                var count = await socket.ReceiveAsync(buffer.AsMemory(have), SocketFlags.None);
                if (count == 0) throw new IOException("server closed");
                have += count;
            }
            latencies.Add(Stopwatch.GetElapsedTime(sentAt).TotalMicroseconds);
        }
    }
}
