/*
 * Checks the requests the backend module posts, how it retries, and how it turns answers into
 * records, log lines and errors. A test scripts replies by path, calls Start to initialise
 * GameBasic with one or more base URIs, then starts an operation and pumps the host. Game time
 * moves only with the host's steps, which lets the retry test measure the delay exactly. GameBasic
 * and Device are static state shared by the tests, so Start has to run before GameBasic.Http is
 * used.
 */
using Quorindal.Engine;
using Quorindal.KX1701.Basic;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Launch.Tests;

/// <summary>The backend module against a local HTTP server, its retries stepped on the frame clock.</summary>
public class BackendTests : LaunchTest
{
    private readonly ScriptedHttpServer _server = new();

    public BackendTests()
    {
        // Characters outside ASCII show that the posted JSON carries them as they are and not as
        // escapes.
        Device.DeviceName = "Desk 桌面";
    }

    /// <summary>
    /// Each path becomes a quoted URL on the local server, in the order given, which is also the
    /// order the retries follow. In the raw string single braces are literal JSON and only the
    /// double ones insert a value.
    /// </summary>
    private void Start(params string[] worldPaths)
    {
        var uris = string.Join(",", worldPaths.Select(p => "\"" + _server.Url(p) + "\""));
        GameBasic.Init(Config($$"""{"AppVersion": "1.2.3", "WorldUris": [{{uris}}]}"""), true, null);
        GameBasic.DeviceID = "dev-1";
    }

    /// <summary>Starts an operation the way a caller does; the step report's own task is not visible, so it yields a finished one.</summary>
    private static Task Call(string operation) => operation switch
    {
        "watchdog" => GameBasic.Http.GetVersionInfo(),
        "gamestep" => Report(),
        "serverlist" => GameBasic.Http.GetServerList(true),
        "checkmaintenance" => GameBasic.Http.CheckMaintenance("p-9", "other-device", 2),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    /// <summary>
    /// The finished task says nothing about the post itself, so tests of this route have to watch
    /// the server's requests.
    /// </summary>
    private static Task Report()
    {
        GameBasic.Http.PostServerLog(1, 7);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Columns are route, platform, resource version and expected body. For watchdog the two editor
    /// platforms send the device name where the player sends DeviceID; gamestep sends DeviceID even
    /// in the editor. A null resource version is written as null, not left out.
    /// </summary>
    public static TheoryData<string, string, string?, string> Bodies => new()
    {
        { "watchdog", "LinuxPlayer", null, """{"device_id":"dev-1","version":"1.2.3"}""" },
        { "watchdog", "WindowsEditor", null, """{"device_id":"Desk 桌面","version":"1.2.3"}""" },
        { "watchdog", "OSXEditor", null, """{"device_id":"Desk 桌面","version":"1.2.3"}""" },
        { "gamestep", "LinuxPlayer", null, """{"device_id":"dev-1","step_id":1,"step_type":7,"package_name":"com.quorindal.k1701","app_version":"1.2.3","game_version":null}""" },
        { "gamestep", "WindowsEditor", "0.9.1", """{"device_id":"dev-1","step_id":1,"step_type":7,"package_name":"com.quorindal.k1701","app_version":"1.2.3","game_version":"0.9.1"}""" },
        { "serverlist", "LinuxPlayer", "0.9.1", """{"is_white_device":true,"device_id":"dev-1","package_name":"com.quorindal.k1701","app_version":"1.2.3","game_version":"0.9.1"}""" },
        { "checkmaintenance", "LinuxPlayer", null, """{"pid":"p-9","device_id":"other-device","language":2,"package_name":"com.quorindal.k1701","app_version":"1.2.3","game_version":null}""" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void EachRoutePostsItsBodyAsCompactJsonWithItsKeysInOrder(string route, string platform, string? resVersion, string body)
    {
        _server.Script("/w/public/" + route, Reply.Text("{}"));
        Start("/w");
        Device.Platform = Enum.Parse<RuntimePlatform>(platform);
        GameBasic.ResVersion = resVersion;

        // The operation is not awaited, since only its request matters here; the pump below ends
        // as soon as the server has it.
        Call(route);
        Host.RunUntil(() => _server.Requests.Count == 1);

        var request = _server.Requests[0];
        // Compares the body as text, so a changed key order or added white space fails as well.
        Assert.Equal(("POST", "/w/public/" + route, body), (request.Method, request.Path, request.BodyText));
        Assert.Equal("application/json", request.Headers["Content-Type"]);
    }

    /// <summary>
    /// With three base URIs each attempt goes to another one; with a single URI all three go to the
    /// same.
    /// </summary>
    public static TheoryData<string, int> FailingRoutes => new()
    {
        { "watchdog", 3 }, { "gamestep", 3 }, { "serverlist", 3 }, { "checkmaintenance", 3 },
        { "watchdog", 1 }, { "gamestep", 1 }, { "serverlist", 1 }, { "checkmaintenance", 1 },
    };

    [Theory]
    [MemberData(nameof(FailingRoutes))]
    public void WithoutAnAnswerThreeAttemptsGoOverTheBaseUrisInOrder1000MsApart(string route, int uriCount)
    {
        var paths = new[] { "/a", "/b", "/c" }.Take(uriCount).ToArray();
        // A 500 status counts as no answer and so leads to the next attempt.
        foreach (var path in paths) _server.Script(path + "/public/" + route, Reply.Status(500));
        Start(paths);

        var call = Call(route);
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            // Two waits in order: first the request reaches the server, then the reply's
            // continuation is queued for the main thread. Draining that queue with steps of 0
            // seconds starts the retry delay without using up any game time.
            WaitWithoutFrames(() => _server.Requests.Count == attempt);
            WaitWithoutFrames(() => FrameLoop.Context.Pending > 0);
            while (FrameLoop.Context.Pending > 0) Host.Step(0);
            // The next attempt (or the end) comes after 1000 ms of game time, not a frame sooner.
            for (var frame = 0; frame < 9; frame++)
            {
                // Nine steps of 0.1 s make 900 ms, at which point nothing may have happened; the
                // tenth, after this loop, completes the 1000 ms.
                Host.Step(0.1);
                Assert.Equal(attempt, _server.Requests.Count);
                // The gamestep task is finished from the start, so its state proves nothing and is
                // left out.
                Assert.False(route != "gamestep" && call.IsCompleted);
            }
            Host.Step(0.1);
        }
        // Zero-length frames let the last continuations run, while a further delay in game time
        // would never end.
        Host.RunUntil(() => call.IsCompleted, frameSeconds: 0);

        // Attempt i goes to paths[i % uriCount]: /a, /b, /c for three URIs, and /a three times for
        // one.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => paths[i % uriCount] + "/public/" + route), _server.Requests.Select(r => r.Path));
        // The routes report failure differently: watchdog yields null, while serverlist and
        // checkmaintenance fail with an exception that names the route. For gamestep there is no
        // result to check beyond its requests and the empty error log.
        switch (route)
        {
            case "watchdog":
                // Call returns a plain Task, so the cast is needed to reach the result.
                Assert.Null(Host.Run(() => (Task<VersionInfo?>)call));
                Assert.Null(GameBasic.Http.VersionInfo);
                break;
            case "serverlist" or "checkmaintenance":
                var error = Assert.IsType<HttpRequestException>(call.Exception!.InnerException);
                Assert.Equal("backend: no answer from public/" + route, error.Message);
                break;
        }
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void VersionAnswerIsReadIntoTheRecordAfterItsLogLine()
    {
        // The "extra" key has no counterpart in the checks below; its presence must not stop the
        // record from being read.
        const string answer = """{"err_code":"0","is_white_device":true,"update_type":1,"update_version":"1.4.0","extra":[1]}""";
        _server.Script("/w/public/watchdog", Reply.Text(answer));
        Start("/w");

        var info = Host.Run(() => GameBasic.Http.GetVersionInfo());

        Assert.Same(info, GameBasic.Http.VersionInfo);
        Assert.Equal(("0", true, (int)GameUpdateType.ForceUpdate, "1.4.0"), (info!.err_code, info.is_white_device, info.update_type, info.update_version));
        // The log holds the answer exactly as received, including the key that the checks on the
        // record do not cover.
        Assert.Equal(new[] { """watch dog data, postStr:{"device_id":"dev-1","version":"1.2.3"}, rspStr:""" + answer }, Logs.Texts(LogLevel.Info).Where(t => t.StartsWith("watch dog")));
    }

    [Fact]
    public void TheVersionAnswerIsLoggedMaskedAndCut()
    {
        // Makes the answer much longer than what the log keeps, so that the cut has to happen.
        var filler = new string('x', 10_000);
        // Secrets appear under a top-level key, under nested keys and inside free text, because
        // each place has to be masked.
        var answer = $$"""{"err_code":"0","update_version":"1.4.0","auth":"A-SECRET","data":{"code":"C-SECRET","jwt":"J-SECRET"},"message":"expired token=T-SECRET for me@example.com","note":"{{filler}}"}""";
        _server.Script("/w/public/watchdog", Reply.Text(answer));
        Start("/w");

        var info = Host.Run(() => GameBasic.Http.GetVersionInfo());

        // Masking and cutting touch only the log line; the record is still read from the full
        // answer.
        Assert.Equal("1.4.0", info!.update_version);
        var line = Assert.Single(Logs.Texts(LogLevel.Info), t => t.StartsWith("watch dog"));
        Assert.Contains("""rspStr:{"err_code":"0","update_version":"1.4.0","auth":"***","data":{"code":"***","jwt":"***"},"message":"expired token=*** for ***","note":"xxx""", line);
        Assert.EndsWith($"…(cut, {answer.Length} characters)", line);
        // The 200 characters above 4096 leave room for what surrounds the kept text, such as the
        // prefix and the cut mark. The 10,000-character note alone would break the range if it
        // were written out.
        Assert.InRange(line.Length, 4096, 4096 + 200);
    }

    /// <summary>An answer past the cap is read no further than the cap and counts as no answer.</summary>
    [Fact]
    public void AVersionAnswerPastTheCapIsNoAnswer()
    {
        // One past the cap is the smallest answer that must be refused.
        _server.Script("/w/public/watchdog", Reply.Flood(Engine.Web.WebRequest.AnswerCap + 1));
        Start("/w");

        // Frames of half a second let the 1000 ms retry delays pass in a few steps.
        var info = Host.Run(() => GameBasic.Http.GetVersionInfo(), frameSeconds: 0.5);

        Assert.Null(info);
        // Three requests show that an oversized answer is retried like a failed one, and the
        // missing log line shows that its text is never taken as an answer.
        Assert.Equal(3, _server.CountOf("/w/public/watchdog"));
        Assert.DoesNotContain(Logs.Texts(LogLevel.Info), t => t.StartsWith("watch dog"));
    }

    /// <summary>
    /// The text "null" is valid JSON without a record and gives null with no error; the other two
    /// cannot be read and fail the task. In all three the log line is there, because it is written
    /// before the text is parsed.
    /// </summary>
    [Theory]
    [InlineData("null", null)]
    [InlineData("not json", "JsonException")]
    [InlineData("""{"update_type":"one"}""", "JsonException")]
    public void AVersionAnswerThatIsNoRecordLeavesNoVersionInfoAfterItsLogLine(string answer, string? errorType)
    {
        _server.Script("/w/public/watchdog", Reply.Text(answer));
        Start("/w");

        var run = GameBasic.Http.GetVersionInfo();
        // Waits for completion only, so that a failed task can be inspected here instead of
        // throwing.
        Host.RunUntil(() => run.IsCompleted);

        // The JSON library may throw its own subclass, JsonReaderException, for malformed text;
        // the replacement lets both names count as one.
        Assert.Equal(errorType, run.Exception?.InnerException?.GetType().Name.Replace("JsonReaderException", "JsonException"));
        if (errorType == null) Assert.Null(Host.Run(() => run));
        Assert.Null(GameBasic.Http.VersionInfo);
        Assert.Contains(Logs.Texts(LogLevel.Info), t => t.EndsWith(", rspStr:" + answer));
    }

    /// <summary>
    /// A missing list stays null and is not turned into an empty one, and a null element is dropped
    /// while the rest keep their order.
    /// </summary>
    [Theory]
    [InlineData("""{"err_code":"0","server_list":[{"server_id":"s1","name":"一区"},{"server_id":"s2","name":"Two"}]}""", "0", "s1 一区,s2 Two")]
    [InlineData("""{"err_code":"7"}""", "7", null)]
    [InlineData("""{"err_code":"0","server_list":[null,{"server_id":"s2","name":"Two"}]}""", "0", "s2 Two")]
    public void ServerListGivesTheErrorCodeAndTheList(string answer, string errCode, string? servers)
    {
        _server.Script("/w/public/serverlist", Reply.Text(answer));
        Start("/w");

        var (code, list) = Host.Run(() => GameBasic.Http.GetServerList(false));

        Assert.Equal(errCode, code);
        Assert.Equal(servers, list == null ? null : string.Join(",", list.Select(s => s.server_id + " " + s.name)));
        // Only the third answer contains "null", so only there is a warning expected, naming index
        // 0. The other two must log no warning at all.
        var dropped = answer.Contains("null") ? new[] { "backend: null element dropped: GetServerListRsp.server_list[0]" } : [];
        Assert.Equal(dropped, Logs.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// The notice is a JSON text inside a JSON string and needs a second parse. The second row has
    /// a readable notice but maintenance off, so it stays unread; the third shows that a noticeData
    /// object sent in the answer itself is not taken over.
    /// </summary>
    public static TheoryData<string, bool, string?> Notices => new()
    {
        {
            """{"maintain":true,"maintain_to":1700000000123,"notice":"{\"language\":\"en\",\"title\":\"Down\",\"community_list\":[{\"community_id\":3,\"link\":\"https://c.example\",\"sort\":1}]}"}""",
            true, "en Down 3 https://c.example 1"
        },
        { """{"maintain":false,"maintain_to":5,"notice":"{\"title\":\"Down\"}"}""", false, null },
        { """{"maintain":false,"notice":"","noticeData":{"title":"from the answer"}}""", false, null },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void MaintenanceNoticeIsReadFromItsTextOnlyWhileMaintenanceIsOn(string answer, bool maintain, string? notice)
    {
        _server.Script("/w/public/checkmaintenance", Reply.Text(answer));
        Start("/w");

        var data = Host.Run(() => GameBasic.Http.CheckMaintenance("p", "d", 1));

        Assert.Equal(maintain, data.maintain);
        // The value lies beyond the 32-bit range, so a narrower field would not hold it.
        if (maintain) Assert.Equal(1700000000123, data.maintain_to);
        var n = data.noticeData;
        Assert.Equal(notice, n == null ? null : $"{n.language} {n.title} {string.Join(";", n.community_list!.Select(c => $"{c.community_id} {c.link} {c.sort}"))}");
    }

    [Fact]
    public void MaintenanceOnWithANoticeThatIsNotJsonFails()
    {
        _server.Script("/w/public/checkmaintenance", Reply.Text("""{"maintain":true,"notice":"closed"}"""));
        Start("/w");

        // The answer is valid JSON, but the text "closed" inside it is not, and the parse error
        // reaches the caller. ThrowsAny also accepts subclasses of JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Host.Run(() => GameBasic.Http.CheckMaintenance("p", "d", 1)));
    }

    [Fact]
    public void ResetHttpStartsWithoutTheOldAnswer()
    {
        _server.Script("/w/public/watchdog", Reply.Text("""{"update_version":"1.0.0"}"""));
        Start("/w");
        Host.Run(() => GameBasic.Http.GetVersionInfo());
        // Holds on to the old object to show that the reset replaces it: the old one keeps its
        // answer, while the new one starts with none.
        var old = GameBasic.Http;

        GameBasic.ReSetHttp();

        Assert.NotSame(old, GameBasic.Http);
        Assert.NotNull(old.VersionInfo);
        Assert.Null(GameBasic.Http.VersionInfo);
    }

    /// <summary>The frame loop goes first, so that the server's shutdown does not wait on its context.</summary>
    public override void Dispose()
    {
        base.Dispose();
        // Dispose cannot await, so it blocks until the server has shut down.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
