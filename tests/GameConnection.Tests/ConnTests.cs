/*
 * Runs one client connection over a loopback socket and checks how its receive loop cuts
 * length-prefixed frames, refuses impossible lengths, and ends on a close or on silence. Each test
 * opens a Session, which connects, waits until the server has registered the socket and then
 * starts the loop. The test writes raw bytes through the peer and pumps the host until bodies
 * arrive or the loop's task completes. The bodies list is filled by the loop's callback on the
 * main thread, so a test sees new bodies only after pumping.
 */
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Network.Tests;

/// <summary>The framing of one connection against a scripted peer.</summary>
public class ConnTests
{
    private sealed class Session : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScriptedGameServer Server = new();
        public readonly List<byte[]> Bodies = new();
        public Conn Conn = null!;
        public Task Loop = null!;

        public Session(int timeout = 5000)
        {
            Conn = Host.Run(() =>
            {
                var port = int.Parse(Server.Address.Split(':')[1]);
                return Conn.Connect("127.0.0.1", port, timeout);
            });
            // The server registers the accepted socket on its own time, so the connect may return
            // first; Peer asserts exactly one connection and relies on this wait.
            Host.RunUntil(() => Server.Connections.Count == 1);
            // The task is kept and not awaited, so that tests can read from its status and
            // exception how the loop ended.
            Loop = Conn.OnReadPacket(body =>
            {
                Assert.True(FrameLoop.IsMainThread);
                Bodies.Add(body);
            });
        }

        public ServerConnection Peer => Server.Connection;

        public void Dispose()
        {
            Conn.Close();
            Server.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void FramesJoinedInOneWriteAndSplitAcrossManyAreCutWhole()
    {
        using var s = new Session();
        var first = Wire.Frame(new byte[] { 1, 2, 3 });
        var second = Wire.Frame(new byte[] { 4 });
        // Both frames leave in one 12-byte write (4 + 3 and 4 + 1), so one receive can hold the
        // end of a frame and the whole of the next.
        s.Peer.Send(first.Concat(second).ToArray());
        s.Host.RunUntil(() => s.Bodies.Count == 2);

        var split = Wire.Frame(Enumerable.Range(0, 10).Select(i => (byte)i).ToArray());
        // One byte at a time, 14 in all, so even the four-byte length field arrives in parts.
        s.Peer.SendInPieces(split, 1, 3);
        s.Host.RunUntil(() => s.Bodies.Count == 3);

        // The length field takes 4 bytes of the buffer, so this is the largest body that fits:
        // 65532 bytes in a 65536-byte buffer. The multiplied pattern makes a shifted or lost piece
        // show in the comparison.
        var largest = Enumerable.Range(0, Conn.MaxBufferSize - 4).Select(i => (byte)(i * 7)).ToArray();
        s.Peer.SendInPieces(Wire.Frame(largest), 9000, 2);
        s.Host.RunUntil(() => s.Bodies.Count == 4);

        Assert.Equal(new byte[] { 1, 2, 3 }, s.Bodies[0]);
        Assert.Equal(new byte[] { 4 }, s.Bodies[1]);
        Assert.Equal(split[4..], s.Bodies[2]);
        Assert.Equal(largest, s.Bodies[3]);
        Assert.False(s.Loop.IsCompleted);
    }

    /// <summary>
    /// The cases sit on the borders of the checks. 65537 exceeds the reading limit itself; 65533 is
    /// below it, but with its 4-byte length field needs 65537 bytes of buffer; 0 and -1 fall under
    /// the minimum of 1.
    /// </summary>
    [Theory]
    [InlineData(65537, "over max reading size")]
    [InlineData(int.MaxValue, "over max reading size")]
    [InlineData(65536, "frame length 65536 does not fit the 65536-byte receive buffer")]
    [InlineData(65533, "frame length 65533 does not fit the 65536-byte receive buffer")]
    [InlineData(0, "frame length 0 is below 1")]
    [InlineData(-1, "frame length -1 is below 1")]
    public void ALengthThatCanNeverBeDeliveredEndsTheLoopAsSoonAsItIsIn(int length, string message)
    {
        // The time-out is far longer than the 5 seconds waited below, and no body follows the
        // length, so only the length check can end the loop in time.
        using var s = new Session(timeout: 30000);
        s.Peer.Send(Wire.LengthField(length));
        s.Host.RunUntil(() => s.Loop.IsCompleted, timeoutSeconds: 5);
        var error = Assert.IsType<InvalidDataException>(s.Loop.Exception?.InnerException);
        Assert.Equal(message, error.Message);
        Assert.Empty(s.Bodies);
    }

    [Fact]
    public void APeerThatClosesEndsTheLoopWithoutAnError()
    {
        using var s = new Session();
        s.Peer.Send(Wire.Frame(new byte[] { 9 }));
        s.Peer.Close();
        s.Host.RunUntil(() => s.Loop.IsCompleted);
        Assert.True(s.Loop.IsCompletedSuccessfully);
        Assert.Single(s.Bodies);
    }

    [Fact]
    public void SilenceLongerThanTheTimeOutEndsTheLoop()
    {
        using var s = new Session(timeout: 200);
        s.Host.RunUntil(() => s.Loop.IsCompleted);
        Assert.Equal("The operation has timed out.", s.Loop.Exception?.InnerException?.Message);
    }

    [Fact]
    public void TheTimeOutBoundsEachReceiveNotTheirSum()
    {
        // Four rounds with a 150 ms pause add up to at least 600 ms, so a time-out over the whole
        // loop would have passed by the end, while each single gap stays well below it.
        using var s = new Session(timeout: 600);
        for (var i = 1; i <= 4; i++)
        {
            s.Peer.Send(Wire.Frame(new[] { (byte)i }));
            s.Host.RunUntil(() => s.Bodies.Count == i);
            var end = DateTime.UtcNow.AddMilliseconds(150);
            s.Host.RunUntil(() => DateTime.UtcNow > end);
        }
        Assert.False(s.Loop.IsCompleted);
        s.Host.RunUntil(() => s.Loop.IsCompleted);
        Assert.Equal("The operation has timed out.", s.Loop.Exception?.InnerException?.Message);
    }

    /// <summary>
    /// The data came in time, but the main thread got to it only after the time-out had passed (a long frame): the
    /// loop goes on receiving.
    /// </summary>
    [Fact]
    public void AReceiveThatEndedInTimeButResumedLateKeepsTheLoopGoing()
    {
        using var s = new Session(timeout: 300);
        // Declared before the registration so that it is disposed after it; the token's callback
        // must not set a disposed event.
        using var timedOut = new ManualResetEventSlim();
        using var registration = s.Conn.ReceiveTimeoutToken.Register(timedOut.Set);

        s.Peer.Send(Wire.Frame(new byte[] { 1 }));
        // No frame is pumped between the send and the end of the time-out. The receive's
        // continuation therefore waits in the main thread's queue while the token fires, which is
        // the order this test needs.
        Assert.True(SpinWait.SpinUntil(() => FrameLoop.Context.Pending > 0, 5000), "the receive did not end");
        Assert.True(timedOut.Wait(5000), "the time-out did not pass");
        s.Host.RunUntil(() => s.Bodies.Count == 1);
        s.Peer.Send(Wire.Frame(new byte[] { 2 }));
        s.Host.RunUntil(() => s.Bodies.Count == 2 || s.Loop.IsCompleted);

        Assert.False(s.Loop.IsCompleted, "the loop ended: " + s.Loop.Status);
        Assert.Equal(new byte[] { 2 }, s.Bodies[1]);
    }

    [Fact]
    public void ConnectFailsWithTheSocketErrorOrTheTimeOut()
    {
        using var host = new HeadlessHost();
        using var dead = new DeadAddresses();
        int Port(string address) => int.Parse(address.Split(':')[1]);
        // Nothing listens on the refused port, so the socket error comes first; the silent one
        // never answers, so the 100 ms limit has to end the attempt.
        Assert.Throws<System.Net.Sockets.SocketException>(() => host.Run(() => Conn.Connect("127.0.0.1", Port(dead.Refused), 2000)));
        Assert.Throws<TimeoutException>(() => host.Run(() => Conn.Connect("127.0.0.1", Port(dead.Silent), 100)));
    }
}
