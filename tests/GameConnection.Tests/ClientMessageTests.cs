/*
 * Checks the bytes of requests and the decoding of answers, pushes and compressed or damaged
 * messages. The tests connect a client to the session's scripted server, wait until the calls have
 * arrived there, and then send frames built by Wire and GameWire. Answers are matched to pending
 * calls by seq, while pushes go to the session's push handler. A body that cannot be decoded ends
 * delivery on that connection; an unknown seq or a failing push handler does not.
 */
using Quorindal.LocalServers;

namespace Quorindal.KX17.Library.Network.Tests;

/// <summary>What the client puts on the wire and how it decodes what the server sends back.</summary>
public class ClientMessageTests
{
    private static readonly byte[] Login = "login"u8.ToArray();
    private static readonly byte[] AABB = { 0xAA, 0xBB };

    [Fact]
    public void ARequestIsLengthKindSeqMethodAndPayload()
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        Assert.Equal("ok", s.Connect(client));

        s.Call(client, "login", new byte[] { 1, 2, 3 });
        s.Call(client, "é", Array.Empty<byte>());
        s.RunUntil(() => s.Server.FrameCount == 2);

        var frames = s.Server.Connection.Frames;
        // The length 0x0F is 15: one byte of kind, four of seq, two of name length, five of name
        // and three of payload. The four length bytes do not count themselves.
        Assert.Equal(Convert.FromHexString("0000000F" + "00" + "00000001" + "0005" + "6C6F67696E" + "010203"), frames[0].Raw);
        // The name length counts UTF-8 bytes, so "é" gives 2, and an empty payload adds nothing: 1
        // + 4 + 2 + 2 = 9.
        Assert.Equal(Convert.FromHexString("00000009" + "00" + "00000002" + "0002" + "C3A9"), frames[1].Raw);
    }

    /// <summary>
    /// The columns are flag, kind and method. Only flag 1 means gzip and only kind 1 means a push;
    /// the rows with 2 and 7 show that other values are taken as plain and as an answer. The
    /// "other" row shows that the method name plays no part in finding the call.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "login")]
    [InlineData(2, 0, "login")]
    [InlineData(1, 0, "login")]
    [InlineData(0, 7, "other")]
    [InlineData(0, 1, "login")]
    [InlineData(1, 1, "login")]
    public void AnAnswerCompletesItsCallAndAPushGoesToThePushHandler(byte flag, byte kind, string method)
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        s.Connect(client);
        var call = s.Call(client, "login", Login);
        s.RunUntil(() => s.Server.FrameCount == 1);

        var message = GameWire.Message(kind, 1, method, AABB);
        s.Server.Connection.Send(Wire.Frame(Wire.Body(flag, flag == 1 ? GameWire.Gzip(message) : message)));

        if (kind == 1)
        {
            s.RunUntil(() => s.Pushes.Count == 1);
            var push = s.Pushes[0];
            Assert.Equal(("ok", "login", 1), (push.Status, push.Method, push.Seq));
            Assert.Equal(AABB, push.Payload);
            // The push carries seq 1, the same as the pending call, so time is given to show that
            // it does not complete that call.
            s.Pump(50);
            Assert.Equal(0, call.Count);
        }
        else
        {
            s.RunUntil(() => call.Count == 1);
            Assert.Equal(("ok", method), (call.Status, call.Method));
            Assert.Equal(AABB, call.Payload);
            Assert.Empty(s.Pushes);
        }
    }

    [Fact]
    public void AnswersMayArriveJoinedSplitAndOutOfOrder()
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        s.Connect(client);
        var calls = Enumerable.Range(0, 3).Select(_ => s.Call(client, "m", Array.Empty<byte>())).ToArray();
        s.RunUntil(() => s.Server.FrameCount == 3);

        var peer = s.Server.Connection;
        // Two answers share one send, the later seq first, and the third is split up, so frame
        // borders cannot be taken from the borders of reads.
        peer.Send(Wire.Answer(3, "three", new byte[] { 3 }).Concat(Wire.Answer(1, "one", new byte[] { 1 })).ToArray());
        peer.SendInPieces(Wire.Answer(2, "two", Enumerable.Repeat((byte)2, 300).ToArray()), 7, 1);
        s.RunUntil(() => calls.All(c => c.Count == 1));

        // The calls are listed in the order they were made, so each must have found its answer by
        // seq and not by arrival.
        Assert.Equal(new[] { "one", "two", "three" }, calls.Select(c => c.Method));
        Assert.Equal(300, calls[1].Payload!.Length);
    }

    [Fact]
    public void PayloadsHeldByTheGameOutliveTheReceiveBufferTheyWereReadFrom()
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        s.Connect(client);
        var call = s.Call(client, "login", Login);
        s.RunUntil(() => s.Server.FrameCount == 1);

        s.Server.Connection.Send(Wire.Push(1, "news", Enumerable.Repeat((byte)0xAA, 500).ToArray()));
        // The first payload must be in the game's hands before more data comes, because the point
        // is whether later reads change it.
        s.RunUntil(() => s.Pushes.Count == 1);
        s.Server.Connection.Send(Wire.Push(2, "news", Enumerable.Repeat((byte)0xBB, 500).ToArray())
            .Concat(Wire.Answer(1, "login", Enumerable.Repeat((byte)0xCC, 500).ToArray())).ToArray());
        s.RunUntil(() => call.Count == 1);

        // If the payload were only a view of the receive buffer, the next messages could overwrite
        // it and 0xBB or 0xCC would show up here.
        Assert.All(s.Pushes[0].Payload, b => Assert.Equal(0xAA, b));
        Assert.All(s.Pushes[1].Payload, b => Assert.Equal(0xBB, b));
        Assert.All(call.Payload!, b => Assert.Equal(0xCC, b));
    }

    [Fact]
    public void AnAnswersCallbackComesAfterTheReadLoopHasHandledItsBatch()
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        s.Connect(client);
        int? pushesBeforeAnswer = null;
        client.Call("login", Login, (_, _, _) => pushesBeforeAnswer = s.Pushes.Count);
        s.RunUntil(() => s.Server.FrameCount == 1);

        // The answer comes first on the wire; the push after it in the same batch is handled before its callback.
        s.Server.Connection.Send(Wire.Answer(1, "login", AABB).Concat(Wire.Push(5, "news", AABB)).ToArray());
        s.RunUntil(() => pushesBeforeAnswer != null);

        // A callback run directly from the read loop would see 0 pushes, as the answer comes first
        // on the wire.
        Assert.Equal(1, pushesBeforeAnswer);
    }

    [Fact]
    public void CompressedAnswersLargeThenSmallArriveWholeAndTheBufferGrowsByDoubling()
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        s.Connect(client);
        // The pattern repeats every 251 bytes, which fits no power of two, so a block that is lost
        // or copied to the wrong place would show.
        var large = Enumerable.Range(0, 200000).Select(i => (byte)(i % 251)).ToArray();
        var first = s.Call(client, "big", Array.Empty<byte>());
        var second = s.Call(client, "small", Array.Empty<byte>());
        s.RunUntil(() => s.Server.FrameCount == 2);

        s.Server.Connection.Send(Wire.GzipAnswer(1, "big", large));
        // Sent after the large one to show that nothing left over from it ends up in the short
        // payload.
        s.Server.Connection.Send(Wire.GzipAnswer(2, "small", new byte[] { 5 }));
        s.RunUntil(() => second.Count == 1);

        Assert.Equal(large, first.Payload);
        Assert.Equal("small", second.Method);
        Assert.Equal(new byte[] { 5 }, second.Payload);
        // The large message is a little over 200,000 bytes, so one doubling from 131072 to 262144
        // is enough, and the small one needs none.
        Assert.Equal(new[] { "FastExpandBuffer Size: 262144" }, s.Warnings.Where(w => w.StartsWith("FastExpandBuffer")));
    }

    [Fact]
    public void ACompressedMessageTooShortForItsFieldsIsRefusedNotReadFromAnEarlierOne()
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        s.Connect(client);
        var first = s.Call(client, "big", Array.Empty<byte>());
        var second = s.Call(client, "next", Array.Empty<byte>());
        s.RunUntil(() => s.Server.FrameCount == 2);

        // Leaves the bytes of a longer message behind in case the decoder uses its buffer again;
        // they begin with kind 0 and seq 2.
        s.Server.Connection.Send(Wire.GzipAnswer(2, "earlier", new byte[1000]));
        s.RunUntil(() => second.Count == 1);
        // Three bytes cover the kind and only two of the four seq bytes. Filled up with the
        // earlier message's bytes they would read as seq 2, which is no longer pending.
        s.Server.Connection.Send(Wire.Frame(Wire.Body(1, GameWire.Gzip(new byte[] { 0, 0, 0 }))));

        s.RunUntil(() => s.Logged("network client on msg fail:"));
        s.Pump(50);
        Assert.Equal(0, first.Count);
        // This warning would mean that a seq had been put together from old bytes and looked up.
        Assert.DoesNotContain(s.Warnings, w => w.StartsWith("Client.OnMsg with unknown msg"));
    }

    /// <summary>
    /// Each row has a name, a frame and the log text it must cause. In "short" the flag and kind
    /// take bytes 0 and 1, so the four-byte seq is read at 2, where only two bytes are left. "gzip
    /// bomb" unpacks to one byte more than the 16777216 allowed.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBodies => new()
    {
        { "short", Wire.Frame(new byte[] { 0, 0, 0, 0 }), "network client on msg fail:read of 4 bytes at 2" },
        { "broken gzip", Wire.Frame(new byte[] { 1, 0x1F, 0x8B, 8, 0, 0xFF, 0xFF }), "network client on msg fail:" },
        { "gzip bomb", Wire.Frame(Wire.Body(1, GameWire.Gzip(new byte[MessageDecoder.MaxMessageSize + 1]))),
            "network client on msg fail:gzip message over 16777216 bytes" },
        { "gzip cut in its data", CutGzipAnswer(20), "network client on msg fail:gzip stream is incomplete" },
        { "gzip without its trailer", CutGzipAnswer(8), "network client on msg fail:gzip stream is incomplete" },
        { "gzip whose deflate stream never ends", Wire.Frame(Convert.FromHexString("01"
            + "1F8B080000000000020362646060606560C94B2D2FCE48CDC9C95728CF2FCA49C1CE04000000FFFF040000002C000000")),
            "network client on msg fail:gzip stream has invalid deflate data" },
        { "gzip that never ends, with a byte flipped in its data", Wire.Frame(Convert.FromHexString("01"
            + "1F8B080000000000020362646060606560C94B2D2FCE48CDC9C95728CF2F4A49C1CE04000000FFFF040000002C000000")),
            "network client on msg fail:gzip stream has invalid deflate data" },
    };

    /// <summary>A compressed answer to call 1 whose gzip stream lacks its last <paramref name="cut"/> bytes.</summary>
    private static byte[] CutGzipAnswer(int cut)
    {
        // A gzip stream ends with eight bytes of checksum and length. Cutting 8 removes just those
        // and leaves the data whole, while cutting 20 also takes 12 bytes of the compressed data.
        var gzip = GameWire.Gzip(GameWire.Message(0, 1, "login", Enumerable.Range(0, 4000).Select(i => (byte)(i * 31 % 251)).ToArray()));
        return Wire.Frame(Wire.Body(1, gzip[..^cut]));
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void ABadBodyEndsDeliveryWithALogLine(string name, byte[] frame, string logged)
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        s.Connect(client);
        var call = s.Call(client, "login", Login);
        s.RunUntil(() => s.Server.FrameCount == 1);

        // A valid answer follows the bad frame directly, to show that nothing after a bad body is
        // delivered.
        s.Server.Connection.Send(frame.Concat(Wire.Answer(1, "login", AABB)).ToArray());

        s.RunUntil(() => s.Logged(logged));
        // The log line alone does not show that reading has stopped, so the answer gets time to
        // arrive wrongly.
        s.Pump(50);
        Assert.True(call.Count == 0, name);
    }

    [Fact]
    public void AnAnswerForNoPendingCallIsLoggedAndDropped()
    {
        using var s = new GameSession();
        var client = s.CreateClient();
        s.Connect(client);
        var call = s.Call(client, "login", Login);
        s.RunUntil(() => s.Server.FrameCount == 1);

        // The answer to call 1 comes behind the unknown seq 42 and must still be delivered, so an
        // unknown seq costs only its own message.
        s.Server.Connection.Send(Wire.Answer(42, "login", AABB).Concat(Wire.Answer(1, "login", AABB)).ToArray());
        // By now call 1 is finished and no longer pending, so a repeated answer is logged as
        // unknown and does not run the callback again.
        s.Server.Connection.Send(Wire.Answer(1, "login", AABB));
        s.RunUntil(() => call.Count == 1 && s.Warnings.Count(w => w.StartsWith("Client.OnMsg")) == 2);

        Assert.Equal(new[]
        {
            "Client.OnMsg with unknown msg seq:42, methodName:login",
            "Client.OnMsg with unknown msg seq:1, methodName:login",
        }, s.Warnings.Where(w => w.StartsWith("Client.OnMsg")));
    }

    [Theory]
    [InlineData(false, "network client push without handler, method:news, seq:5")]
    [InlineData(true, "network client push handler error, method:news, seq:5, error:game broke")]
    public void APushThatCannotBeHandledCostsOnlyThatPush(bool withPushHandler, string logged)
    {
        // PushFailure makes the session's push handler throw; in the row without a handler it has
        // no effect.
        using var s = new GameSession { PushFailure = new InvalidOperationException("game broke") };
        var client = s.CreateClient(withPushHandler: withPushHandler);
        s.Connect(client);
        var call = s.Call(client, "login", Login);
        s.RunUntil(() => s.Server.FrameCount == 1);

        s.Server.Connection.Send(Wire.Push(5, "news", AABB).Concat(Wire.Push(6, "news", AABB)).ToArray());
        // Sent last, so its arrival shows that the read loop has survived both pushes.
        s.Server.Connection.Send(Wire.Answer(1, "login", AABB));

        s.RunUntil(() => call.Count == 1);
        Assert.Equal("ok", call.Status);
        Assert.Contains(logged, s.Warnings);
        // With a handler both pushes are recorded although the first one threw; without one,
        // nothing is recorded.
        Assert.Equal(withPushHandler ? new[] { 5, 6 } : Array.Empty<int>(), s.Pushes.Select(p => p.Seq));
        Assert.DoesNotContain(s.Warnings, w => w.StartsWith("network client on msg fail"));
    }
}
