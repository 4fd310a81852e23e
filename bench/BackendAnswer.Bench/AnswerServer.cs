/*
 * Serves one large generated HTTP answer per connection, so that a client can be measured against
 * a body of known size. The constructor starts listening and hands the accept loop to the thread
 * pool; the loop gives each connection a task of its own, which reads the request away, streams
 * the JSON body in chunks and closes the connection. Stopping the listener ends the loop, not the
 * answers already under way.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorindal.BackendAnswer.Bench;

/// <summary>A loopback HTTP server that answers every request with one JSON object of the given length, announced.</summary>
internal sealed class AnswerServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly long _length;

    public AnswerServer(long length)
    {
        _length = length;
        _listener.Start();
        // The port is known only after Start, because port 0 lets the system pick a free one.
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public string Url { get; }

    public void Dispose() => _listener.Stop();

    private async Task Accept()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Stopping the listener makes the pending accept throw, which is how the loop
                // ends.
                return;
            }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await SkipRequest(stream);
                var head = "{\"err_code\":\"0\",\"update_version\":\"";
                var tail = "\"}";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {_length}\r\nConnection: close\r\n\r\n{head}"));
                var chunk = Enumerable.Repeat((byte)'a', 64 * 1024).ToArray();
                // The fixed text takes 34 + 2 bytes, so the length must be at least 36. For
                // 200,000,000 that leaves 199,999,964 filler bytes: 3,051 full chunks and a last
                // one of 49,628.
                for (var left = _length - head.Length - tail.Length; left > 0; left -= chunk.Length)
                {
                    await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, left)));
                }
                await stream.WriteAsync(Encoding.ASCII.GetBytes(tail));
            }
            catch (IOException)
            {
                // The client stopped reading.
            }
        }
    }

    /// <summary>Reads the request's head and its announced body.</summary>
    private static async Task SkipRequest(NetworkStream stream)
    {
        var head = new StringBuilder();
        // Reading single bytes stops right at the blank line, so no body byte is missing from the
        // count below.
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1) head.Append((char)one[0]);
        var length = head.ToString().Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var left = length == null ? 0 : int.Parse(length.Split(':')[1].Trim());
        var buffer = new byte[4096];
        while (left > 0)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(0, Math.Min(buffer.Length, left)));
            if (read == 0) return;
            left -= read;
        }
    }
}
