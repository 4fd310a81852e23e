/*
 * Runs the client made by Network.CreateClient against scripted servers and checks what the game
 * sees: callback results, reports and warnings. A typical test builds a GameSession, connects,
 * makes calls, and waits with RunUntil for a condition before it asserts; Pump gives unwanted
 * events time to show up. A call gets its seq when it is made and stays pending through time-outs
 * until an answer, a close or the end of play finishes it. Reconnecting and ReSend are separate
 * steps, in that order, and reports carry the index given to Connect.
 */
using System.Net;
using System.Net.Sockets;
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Network.Tests;

/// <summary>Connecting, waiting for answers in periods, reconnecting, re-sending and closing.</summary>
public class ClientCallTests
{
    /// <summary>
    /// Shared by many tests, some of which compare against it after sending, so no test may change
    /// its contents.
    /// </summary>
    private static readonly byte[] Payload = { 1, 2, 3 };

    /// <summary>Answers every request with its own method name and payload.</summary>
    private static void Echo(ServerConnection peer, ReceivedFrame frame) =>
        peer.Send(Wire.Answer(frame.Seq, frame.Method, frame.Payload));

    /// <summary>
    /// The exception has to come from CreateClient itself; no connection is tried, so the address
    /// does not matter.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    public void ACallTimeOutThatWouldSpinIsRefused(int callTimeout) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Network.CreateClient(new[] { "127.0.0.1:1" }, null, null, callTimeout));

    /// <summary>
    /// Each word stands for one address, tried from left to right. "silent refused" and "refused
    /// silent" hold the same two failures in opposite order, which shows that the last one is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("", "no host")]
    [InlineData("silent server", "ok")]
    [InlineData("refused server", "ok")]
    [InlineData("silent refused", "error:Connection refused")]
    [InlineData("refused silent", "timeout")]
    [InlineData("noport", "error:Index was outside the bounds of the array.")]
    [InlineData("badport", "error:The input string 'x1' was not in a correct format.")]
    public void ConnectTriesEachAddressInTurnAndReportsTheLast(string addresses, string expected)
    {
        using var s = new GameSession();
        using var dead = new DeadAddresses();
        // Without RemoveEmptyEntries the empty text would split into one empty word, fall to the
        // last arm and become a bad port instead of no host.
        var hosts = addresses.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a switch
        {
            "silent" => dead.Silent,
            "refused" => dead.Refused,
            "server" => s.Server.Address,
            "noport" => "127.0.0.1",
            _ => "127.0.0.1:x1",
        }).ToArray();
        var client = Network.CreateClient(hosts, null, null, GameSession.LongTimeout);
        string? status = null;
        client.Connect(1, 300, result =>
        {
            s.NoteThread();
            status = result;
        });
        // With no address the callback runs inside Connect, so the status is already set before
        // anything is pumped.
        if (hosts.Length == 0) Assert.Equal("no host", status);
        s.RunUntil(() => status != null);
        // Only the start is compared, since the system may add more text after "Connection
        // refused".
        Assert.StartsWith(expected, status);
        client.Close();
    }

    [Fact]
    public void AConnectTimeOutOfZeroUsesTheCallTimeOutForTheConnection()
    {
        using var s = new GameSession();
        var client = s.CreateClient(callTimeout: 200);
        Assert.Equal("ok", s.Connect(client, timeout: 0));
        // No call is made and the server sends nothing, so the read side of the idle connection
        // times out. The three-second limit shows that the short call time-out of 200 was taken
        // over.
        s.RunUntil(() => s.Logged("network client on msg fail:The operation has timed out."), timeoutSeconds: 3);
    }

    [Fact]
    public void ALateAnswerIsReportedAsOneTimeOutThenDelivered()
    {
        using var s = new GameSession();
        var client = s.CreateClient(callTimeout: 1000);
        s.Connect(client, connIndex: 7);
        var call = s.Call(client, "login", Payload);

        // The first period must have run out before the answer is sent. The answer then falls
        // within the second period, which is why exactly one report is expected.
        s.RunUntil(() => s.Reports.Count == 1);
        s.Server.Connection.Send(Wire.Answer(1, "login", new byte[] { 9 }));
        s.RunUntil(() => call.Count == 1);

        // A time-out does not finish the call: it stays pending and its callback still gets the
        // late answer.
        Assert.Equal(("ok", "login"), (call.Status, call.Method));
        Assert.Equal(new[] { ("timeout", 7) }, s.Reports);
        Assert.Equal(new[] { "network client call timeout, method:login, seq:1" },
            s.Warnings.Where(w => w.StartsWith("network client")));
    }

    [Fact]
    public void ACallMadeBeforeTheFirstConnectIsDeliveredByALaterReSend()
    {
        using var s = new GameSession();
        s.Server.OnFrame = Echo;
        var client = s.CreateClient();
        var call = s.Call(client, "login", Payload);
        // The index is 0 because no Connect has given one yet. The failed call still takes seq 1
        // and is kept for ReSend.
        Assert.Equal(new[] { ("error", 0) }, s.Reports);
        Assert.Contains("network client send error, method:login, seq:1, error:not connected", s.Warnings);

        s.Connect(client, connIndex: 1);
        client.ReSend();
        s.RunUntil(() => call.Count == 1);

        Assert.Equal("ok", call.Status);
        Assert.Equal(Payload, call.Payload);
        // Single proves that the call went out once: connecting did not send it, only ReSend did.
        Assert.Equal(1, s.Server.Connection.Frames.Single().Seq);
    }

    [Fact]
    public void AReconnectToASecondAddressReSendsThePendingCallsInSeqOrderWithTheSameBytes()
    {
        using var s = new GameSession();
        using var second = new ScriptedGameServer { OnFrame = Echo };
        var client = s.CreateClient(hosts: new[] { s.Server.Address, second.Address });
        s.Connect(client, connIndex: 1);
        var calls = Enumerable.Range(1, 3).Select(i => s.Call(client, "m" + i, new[] { (byte)i })).ToList();
        s.RunUntil(() => s.Server.FrameCount == 3);
        var first = s.Server.Connection;
        // Answering m1 takes it out of the pending calls, so the re-send must start at seq 2; m4,
        // made afterwards, must be included.
        first.Send(Wire.Answer(1, "m1", Payload));
        s.RunUntil(() => calls[0].Count == 1);
        calls.Add(s.Call(client, "m4", new byte[] { 4 }));
        s.RunUntil(() => s.Server.FrameCount == 4);

        // The client tries its addresses from the first again, so that one has to refuse before
        // the second is used.
        s.Server.StopListening();
        Assert.Equal("ok", s.Connect(client, connIndex: 2));
        // The client closes the old connection once the new one has replaced it.
        s.RunUntil(() => first.PeerClosed);
        client.ReSend();
        s.RunUntil(() => calls.All(c => c.Count == 1));

        var resent = second.Connection.Frames;
        Assert.Equal(new[] { 2, 3, 4 }, resent.Select(f => f.Seq));
        // Skipping m1 lines both lists up. Equal raw bytes mean that a re-sent frame keeps its seq
        // and payload unchanged.
        Assert.Equal(first.Frames.Skip(1).Select(f => Convert.ToHexString(f.Raw)), resent.Select(f => Convert.ToHexString(f.Raw)));
        Assert.Equal(new[] { "m1", "m2", "m3", "m4" }, calls.Select(c => c.Method));
        Assert.Empty(s.Reports);
    }

    [Fact]
    public void AFailedReconnectKeepsTheOldConnection()
    {
        using var s = new GameSession();
        s.Server.OnFrame = Echo;
        var client = s.CreateClient();
        s.Connect(client, connIndex: 1);
        // Stopping the listener resets a connection it has not accepted yet.
        s.RunUntil(() => s.Server.Connections.Count == 1);
        s.Server.StopListening();

        Assert.StartsWith("error:Connection refused", s.Connect(client, connIndex: 2));
        // This call has only the old connection to travel on, so its answer proves that the failed
        // attempt did not replace it.
        var call = s.Call(client, "still", Payload);
        s.RunUntil(() => call.Count == 1);

        Assert.Equal(("ok", "still"), (call.Status, call.Method));
        Assert.False(s.Server.Connection.PeerClosed);
    }

    [Fact]
    public void AResetConnectionIsLoggedAndTheGameRecoversByReconnectingAndReSending()
    {
        using var s = new GameSession();
        var client = s.CreateClient(callTimeout: 300);
        s.Connect(client, connIndex: 1);
        s.Server.Connection.Reset();
        s.RunUntil(() => s.Logged("network client on msg fail:"));

        var call = s.Call(client, "login", Payload);
        // The send on the reset connection may or may not fail at once, so the test waits for the
        // time-out report, which comes in either case.
        s.RunUntil(() => s.Reports.Any(r => r == ("timeout", 1)));
        s.Server.OnFrame = Echo;
        s.Connect(client, connIndex: 2);
        client.ReSend();
        s.RunUntil(() => call.Count == 1);

        Assert.Equal("ok", call.Status);
        // The reports belong to the first connection. One with index 2 would mean that a period
        // had run out after the reconnect.
        Assert.All(s.Reports, r => Assert.Equal(1, r.ConnIndex));
    }

    [Fact]
    public void TwentyLargeCallsSentAtOnceArriveWholeAndInOrder()
    {
        using var s = new GameSession();
        // Answers with just the length as four bytes, so the replies stay small while 20 requests
        // of 300,000 bytes each go out.
        s.Server.OnFrame = (peer, frame) => peer.Send(Wire.Answer(frame.Seq, frame.Method, BitConverter.GetBytes(frame.Payload.Length)));
        var client = s.CreateClient();
        s.Connect(client);
        // Byte j of payload i is i + j modulo 256, so neighbouring payloads differ at each
        // position and mixed-up frames would not compare equal.
        var payloads = Enumerable.Range(1, 20).Select(i => Enumerable.Range(0, 300_000).Select(j => (byte)(i + j)).ToArray()).ToArray();

        var calls = payloads.Select(p => s.Call(client, "upload", p)).ToArray();
        s.RunUntil(() => calls.All(c => c.Count == 1), timeoutSeconds: 20);

        var frames = s.Server.Connection.Frames;
        Assert.Equal(Enumerable.Range(1, 20), frames.Select(f => f.Seq));
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(payloads[i], frames[i].Payload);
            Assert.Equal(300_000, BitConverter.ToInt32(calls[i].Payload!));
        }
    }

    [Fact]
    public void SendsThatTimeOutWhileTheServerStopsReadingStillLeaveWholeFrames()
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        Assert.Equal("ok", s.Connect(client, connIndex: 3, timeout: 200));
        // Twelve frames of 1,000,000 bytes are more than the sockets are expected to hold, so
        // sends block and run into the time-out of 200.
        s.Server.Connection.StopReading();
        var payloads = Enumerable.Range(1, 12).Select(i => Enumerable.Repeat((byte)i, 1_000_000).ToArray()).ToArray();

        foreach (var p in payloads) s.Call(client, "bulk", p);
        s.RunUntil(() => s.Reports.Count > 0);
        s.Server.Connection.ResumeReading();
        // A send that timed out part-way must still deliver the rest of its frame. A cut or
        // skipped one would shift the framing, and twelve whole frames in seq order would not
        // arrive.
        s.RunUntil(() => s.Server.FrameCount == 12, timeoutSeconds: 20);

        Assert.Contains(("error", 3), s.Reports);
        // The seq is left open, because the room in the socket buffers decides which call times
        // out first.
        Assert.Contains(s.Warnings, w => w.StartsWith("network client send error, method:bulk, seq:") && w.EndsWith("error:The operation has timed out."));
        var frames = s.Server.Connection.Frames;
        Assert.Equal(Enumerable.Range(1, 12), frames.Select(f => f.Seq));
        Assert.All(frames, f => Assert.Equal(payloads[f.Seq - 1], f.Payload));
    }

    [Fact]
    public void CloseEndsPendingCallsWithErrorAfterTheirCurrentPeriod()
    {
        using var s = new GameSession();
        var client = s.CreateClient(callTimeout: 300);
        s.Connect(client);
        var pending = s.Call(client, "login", Payload);
        s.RunUntil(() => s.Server.FrameCount == 1);
        s.Pump(50);

        client.Close();
        // On a closed client the callback runs before Call returns, with "error", an empty method
        // and no payload. The call still uses up seq 2.
        var afterClose = s.Call(client, "late", Payload);
        Assert.Equal((1, "error", "", (byte[]?)null), (afterClose.Count, afterClose.Status, afterClose.Method, afterClose.Payload));

        // The earlier call is not ended by Close itself but when its current period of 300 runs
        // out.
        s.RunUntil(() => pending.Count == 1);
        Assert.Equal(("error", "", (byte[]?)null), (pending.Status, pending.Method, pending.Payload));
        // Neither the call that was ended nor the late one is reported to the game; both leave
        // only warnings.
        Assert.Empty(s.Reports);
        Assert.Single(s.Warnings, w => w.StartsWith("network client call timeout, method:login, seq:1"));
        Assert.Contains("network client send error, method:late, seq:2, error:not connected", s.Warnings);
        s.RunUntil(() => s.Server.Connection.PeerClosed);
    }

    [Fact]
    public void CallsEndWithErrorOnceTheApplicationStopsPlaying()
    {
        using var s = new GameSession();
        var client = s.CreateClient(callTimeout: 200);
        s.Connect(client);
        var call = s.Call(client, "login", Payload);
        // The server never answers, and time-outs alone leave a call pending, so only this flag
        // can end it.
        Application.IsPlaying = false;
        s.RunUntil(() => call.Count == 1);
        Assert.Equal("error", call.Status);
    }

    [Fact]
    public void ConnectOnAClosedClientIsLoggedWithoutACallback()
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        client.Close();
        var called = false;
        // The refusal shows up only in the log, so a caller waiting for the connect callback would
        // wait for ever.
        client.Connect(1, 100, _ => called = true);
        s.RunUntil(() => s.Logged("network client is closed"));
        Assert.False(called);
    }

    [Fact]
    public void AConnectThatSucceedsAfterCloseDropsTheNewConnectionAndTriesNoFurtherAddress()
    {
        using var s = new GameSession();
        using var second = new ScriptedGameServer();
        // A listener whose one-place queue is taken holds the client's connect until the queue is freed,
        // so the connect is surely under way when Close runs and succeeds only afterwards.
        using var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        held.Listen(0);
        using var queued = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        queued.Connect(held.LocalEndPoint!);
        var client = s.CreateClient(hosts: new[] { "127.0.0.1:" + ((IPEndPoint)held.LocalEndPoint!).Port, second.Address });
        string? status = null;
        client.Connect(1, 10000, result => status = result);
        client.Close();
        s.Pump(100);
        // The connect is still held in the queue, and Close by itself does not run the callback.
        Assert.Null(status);

        // Taking the queued connection frees its place, which lets the client's connect succeed
        // after Close.
        held.Accept().Dispose();
        // Poll counts in microseconds, so this waits up to five seconds.
        Assert.True(held.Poll(5_000_000, SelectMode.SelectRead), "the held connect did not arrive");
        using var late = held.Accept();
        s.RunUntil(() => status != null);
        Assert.Equal("error:network client is closed", status);
        // Receive returns 0 when the client has closed the connection. The time-out makes the test
        // fail rather than hang if it has not.
        late.ReceiveTimeout = 5000;
        Assert.Equal(0, late.Receive(new byte[1]));
        s.Pump(100);
        Assert.Empty(second.Connections);
    }

    [Fact]
    public void EveryPeriodWithoutAnAnswerIsReportedForEachPendingCall()
    {
        using var s = new GameSession();
        var client = s.CreateClient(callTimeout: 150);
        s.Connect(client, connIndex: 4);
        var calls = new[] { s.Call(client, "a", Payload), s.Call(client, "b", Payload) };

        // Six reports are three periods for two calls. The check below asks for at least two
        // warnings per call, so it holds even if the calls' periods do not run quite in step.
        s.RunUntil(() => s.Reports.Count >= 6);

        Assert.All(s.Reports, r => Assert.Equal(("timeout", 4), r));
        Assert.All(new[] { "a, seq:1", "b, seq:2" }, call =>
            Assert.True(s.Warnings.Count(w => w == "network client call timeout, method:" + call) >= 2, call));
        Assert.All(calls, c => Assert.Equal(0, c.Count));
    }

    [Theory]
    [InlineData("no payload")]
    [InlineData("name over 65535 bytes")]
    public void ACallThatCannotBeEncodedIsLoggedUsesUpItsSeqAndIsNeverSent(string fault)
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        s.Connect(client);
        // 65536 characters of one byte each are one more than the two-byte name length can
        // express.
        var bad = fault == "no payload" ? s.Call(client, "login", null!) : s.Call(client, new string('a', 65536), Payload);
        Assert.Contains(s.LogCapture.Lines, l => l.Level == LogLevel.Error);

        s.Call(client, "login", Payload);
        s.RunUntil(() => s.Server.FrameCount == 1);
        client.ReSend();
        s.RunUntil(() => s.Server.FrameCount == 2);

        // The bad call has used up seq 1, so the good one is 2. It appears twice because it is
        // still unanswered at ReSend, while the bad call is not re-sent.
        Assert.Equal(new[] { 2, 2 }, s.Server.Connection.Frames.Select(f => f.Seq));
        Assert.Equal(0, bad.Count);
    }
}
