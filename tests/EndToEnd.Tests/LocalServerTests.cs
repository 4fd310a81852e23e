/*
 * Tests the backend, the asset server and the game server in process over real loopback sockets,
 * checking what they answer and what they record. Unless a test is about a taken port, the server
 * picks its own port and the test reads it back from BaseUri, Port or Address. The HTTP tests
 * share one client, and calls to the backend mostly go through Post, which fails on an error
 * status and parses the answer. The tests of Stop and Hang depend on the exact order of those
 * calls and on the port staying the same across them. The game server is reached through the
 * network client, with HeadlessHost run until the callbacks have arrived.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Quorindal.Engine;
using Quorindal.KX17.Library.Network;
using Quorindal.LocalServers;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.EndToEnd.Tests;

public class LocalServerTests
{
    /// <summary>
    /// The timeout turns a server that never answers into a failed test. With ResponseHeadersRead
    /// it covers only the wait for the headers, so slow bodies read afterwards are not cut off by
    /// it.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    [Fact]
    public async Task TheBackendAnswersItsFourRoutesFromItsSettingsAndRecordsTheBodies()
    {
        var settings = new BackendSettings
        {
            UpdateVersion = "1.0.1",
            IsWhiteDevice = true,
            UpdateType = 3,
            ServerList = { new ServerEntry { ServerId = "7", Name = "Local seven" } },
            Maintain = true,
            MaintainTo = 1700000000,
            Notice = new JsonObject { ["title"] = "Down", ["notify"] = "back soon" },
        };
        await using var backend = new BackendServer(settings);
        await backend.Start();

        var watchdog = await Post(backend, "public/watchdog", """{"device_id":"d1","version":"1.0.0"}""");
        // The casts check the JSON types too: reading a number as a string throws, so err_code has
        // to be text while update_type has to be a number.
        Assert.Equal(("0", true, 3, "1.0.1"), ((string)watchdog["err_code"]!, (bool)watchdog["is_white_device"]!, (int)watchdog["update_type"]!, (string)watchdog["update_version"]!));
        var list = await Post(backend, "public/serverlist", """{"is_white_device":false}""");
        Assert.Equal(("7", "Local seven"), ((string)list["server_list"]![0]!["server_id"]!, (string)list["server_list"]![0]!["name"]!));
        var maintenance = await Post(backend, "public/checkmaintenance", """{"pid":"p"}""");
        Assert.True((bool)maintenance["maintain"]!);
        // The notice travels as a string that itself holds JSON, so it is parsed a second time
        // before its fields can be read.
        Assert.Equal("back soon", (string)JsonNode.Parse((string)maintenance["notice"]!)!["notify"]!);
        Assert.Equal("0", (string)(await Post(backend, "public/gamestep", """{"step_id":1,"step_type":7}"""))["err_code"]!);

        // The settings are swapped while the server runs, and the very next answer has to use them
        // without a restart.
        backend.Settings = settings with { UpdateVersion = "1.0.2" };
        Assert.Equal("1.0.2", (string)(await Post(backend, "public/watchdog", "{}"))["update_version"]!);
        // Posted directly, because Post throws on any status that is not a success.
        Assert.Equal(HttpStatusCode.NotFound, (await Http.PostAsync(backend.BaseUri + "/public/other", new StringContent("{}"))).StatusCode);
        // Six requests were sent but five are listed: the one to the unknown route leaves no
        // entry.
        Assert.Equal(new[] { "public/watchdog", "public/serverlist", "public/checkmaintenance", "public/gamestep", "public/watchdog" }, backend.Requests.Select(r => r.Route));
        Assert.Equal("d1", (string)backend.Requests[0].Body["device_id"]!);
    }

    [Fact]
    public async Task TheAssetServerServesFilesWithTheirLengthsAndNothingOutsideItsRoot()
    {
        using var folder = new TempFolder();
        // The cast wraps at 256, so the bytes run 0 to 255 over and over; a lost or shifted piece
        // would show unless it were a multiple of 256 long.
        var body = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        Directory.CreateDirectory(folder.File("root/1.0.1/etc2/Bundles"));
        File.WriteAllBytes(folder.File("root/1.0.1/etc2/Bundles/a_1.bundle"), body);
        // Lies beside the served root, so a path that climbs one step out of it would find a real
        // file to hand over.
        File.WriteAllText(folder.File("secret.txt"), "secret");
        await using var server = new AssetServer(folder.File("root"));
        await server.Start();

        using var answer = await Http.GetAsync(server.BaseUri + "/1.0.1/etc2/Bundles/a_1.bundle");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(body.Length, answer.Content.Headers.ContentLength);
        Assert.Equal(body, await answer.Content.ReadAsByteArrayAsync());
        // In turn: a file missing from a folder that exists, two percent-encoded climbs towards
        // folders above the root, and the root itself, which is a folder and not a file.
        foreach (var path in new[] { "/1.0.1/etc2/Bundles/b_1.bundle", "/%2e%2e/secret.txt", "/1.0.1/..%2f..%2f..%2fsecret.txt", "/" })
            Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(server.BaseUri + path)).StatusCode);
    }

    [Fact]
    public async Task StoppingTheAssetServerCutsTheAnswerUnderWayAndItStartsAgainOnTheSamePort()
    {
        using var folder = new TempFolder();
        var body = new byte[256 * 1024];
        Random.Shared.NextBytes(body);
        File.WriteAllBytes(folder.File("big.bin"), body);
        // At 64 KiB a second the 256 KiB take about four seconds, which leaves time to stop the
        // server in the middle of the answer.
        await using var server = new AssetServer(folder.Path) { BytesPerSecond = 64 * 1024 };
        var started = new TaskCompletionSource();
        // Subscribed before Start so that the first answer cannot be missed. TrySetResult ignores
        // a repeated event, where SetResult would throw, and the file is downloaded again further
        // down.
        server.AnswerStarted += _ => started.TrySetResult();
        await server.Start();
        var port = server.Port;

        // Returns as soon as the headers are in. The default would wait for the whole body, and
        // Stop would then come too late to cut anything.
        using var answer = await Http.GetAsync(server.BaseUri + "/big.bin", HttpCompletionOption.ResponseHeadersRead);
        var reading = answer.Content.ReadAsByteArrayAsync();
        await started.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await server.Stop();
        // Any exception type will do: what counts is that a cut body is reported as a failure and
        // not returned as a shorter array.
        await Assert.ThrowsAnyAsync<Exception>(() => reading);
        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetAsync("http://127.0.0.1:" + port + "/big.bin"));

        // With 0 the whole body still has to arrive, so 0 lifts the limit and does not halt the
        // flow.
        server.BytesPerSecond = 0;
        await server.Start();
        Assert.Equal(port, server.Port);
        Assert.Equal(body, await Http.GetByteArrayAsync(server.BaseUri + "/big.bin"));
    }

    [Fact]
    public async Task AHangingBackendTakesRequestsAndAnswersNothingUntilStartedAgain()
    {
        await using var backend = new BackendServer(new BackendSettings { UpdateVersion = "1.0.1" });
        await backend.Start();
        var port = backend.Port;

        await backend.Hang();
        Assert.True(backend.IsHanging);
        // Deliberately not awaited: this request stays open through the hang and has to be
        // answered after the next Start, within the 20 seconds of the shared client.
        var held = Post(backend, "public/watchdog", "{}");
        // A refused connection fails at once; only a connection taken and left unanswered runs into the deadline.
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromSeconds(1) })
        {
            var e = await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.PostAsync(backend.BaseUri + "/public/watchdog", new StringContent("{}")));
            // HttpClient puts a TimeoutException inside the cancellation when its own timeout ran
            // out, which tells this case from other cancellations.
            Assert.IsType<TimeoutException>(e.InnerException);
        }
        // Two requests have been sent by now, so a request that is only held is not recorded.
        Assert.Empty(backend.Requests);
        await backend.Start();
        Assert.False(backend.IsHanging);
        Assert.Equal("1.0.1", (string)(await held)["update_version"]!);

        // A stopped server made to hang listens again on its port.
        await backend.Stop();
        await backend.Hang();
        Assert.Equal((true, port), (backend.IsHanging, backend.Port));
        await backend.Start();
        Assert.Equal("1.0.1", (string)(await Post(backend, "public/watchdog", "{}"))["update_version"]!);
    }

    [Fact]
    public async Task AnAnswerUnderWayWhenTheAssetServerHangsGoesOnWholeOnceItIsStartedAgain()
    {
        using var folder = new TempFolder();
        var body = new byte[256 * 1024];
        Random.Shared.NextBytes(body);
        File.WriteAllBytes(folder.File("big.bin"), body);
        await using var server = new AssetServer(folder.Path) { BytesPerSecond = 128 * 1024 };
        var started = new TaskCompletionSource();
        server.AnswerStarted += _ => started.TrySetResult();
        await server.Start();

        using var answer = await Http.GetAsync(server.BaseUri + "/big.bin", HttpCompletionOption.ResponseHeadersRead);
        var reading = answer.Content.ReadAsByteArrayAsync();
        await started.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Unlike Stop, Hang must leave the open answer alive: about two seconds' worth of data is
        // under way, and after Start it has to arrive byte for byte.
        await server.Hang();
        await server.Start();
        Assert.Equal(body, await reading);
    }

    [Fact]
    public void TheGameServerAnswersCallsSendsALargeAnswerCompressedAndPushesTicks()
    {
        using var server = new GameServer { PushInterval = TimeSpan.FromMilliseconds(50) };
        server.Start();
        using var host = new HeadlessHost();
        var pushes = new List<(string Method, string Text)>();
        var client = Network.CreateClient(new[] { server.Address }, (_, method, _, payload) => pushes.Add((method, Encoding.UTF8.GetString(payload))), null, 5000);
        string? connected = null;
        client.Connect(1, 2000, s => connected = s);
        // The callback fills the variable while the host runs, so nothing may be called before
        // this wait ends.
        host.RunUntil(() => connected != null);
        Assert.Equal("ok", connected);

        var answers = new Dictionary<string, (string Status, string Method, byte[]? Payload)>();
        // Answers are kept by method name, so each method is sent once; a repeated name would
        // overwrite its entry and the count would never reach four.
        foreach (var (method, payload) in new[] { ("login", "alice"), ("echo", "ping"), ("ranking", ""), ("dance", "") })
            client.Call(method, Encoding.UTF8.GetBytes(payload), (status, m, p) => answers[method] = (status, m, p));
        host.RunUntil(() => answers.Count == 4 && pushes.Count > 0);
        client.Close();

        Assert.Equal(("ok", "login", "welcome, alice"), (answers["login"].Status, answers["login"].Method, Encoding.UTF8.GetString(answers["login"].Payload!)));
        Assert.Equal("ping", Encoding.UTF8.GetString(answers["echo"].Payload!));
        // Empty entries are dropped so that a newline after the last row does not count as a row.
        var ranking = Encoding.UTF8.GetString(answers["ranking"].Payload!).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(GameServer.RankingRows, ranking.Length);
        Assert.True(answers["ranking"].Payload!.Length > GameWire.MaxBody, "the ranking is larger than one frame, so it can only have come compressed");
        Assert.Equal("unknown method dance", Encoding.UTF8.GetString(answers["dance"].Payload!));
        Assert.Equal("tick", pushes[0].Method);
        Assert.StartsWith("tick ", pushes[0].Text);
        // The unknown method is recorded like the others, and the order is that of the calls.
        Assert.Equal(new[] { "login", "echo", "ranking", "dance" }, server.Requests.Select(r => r.Method));
    }

    [Fact]
    public async Task APortAlreadyTakenGivesAMessageThatNamesTheServerAndThePort()
    {
        // Port 0 lets the system choose a free port, which this listener then holds for the whole
        // test.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;
        using var folder = new TempFolder();

        var errors = new List<PortTakenException>
        {
            await Assert.ThrowsAsync<PortTakenException>(() => new BackendServer(new BackendSettings()).Start(port)),
            await Assert.ThrowsAsync<PortTakenException>(() => new AssetServer(folder.Path).Start(port)),
            Assert.Throws<PortTakenException>(() => new GameServer().Start(port)),
        };
        Assert.Equal(new[] { "backend", "asset server", "game server" }, errors.Select(e => e.Server));
        Assert.All(errors, e => Assert.EndsWith($"cannot listen on 127.0.0.1:{port}: the port is already taken by another program", e.Message));
    }

    /// <summary>
    /// Sends the body as plain application/json, replacing the text/plain header that StringContent
    /// sets. A status that is not a success throws HttpRequestException.
    /// </summary>
    private static async Task<JsonNode> Post(BackendServer backend, string route, string body)
    {
        var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var answer = await Http.PostAsync(backend.BaseUri + "/" + route, content);
        answer.EnsureSuccessStatusCode();
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
    }
}
