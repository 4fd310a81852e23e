/*
 * Answers the local backend's JSON calls from the current settings. The base class passes each
 * HTTP request to Handle, which parses the body, lets Reply build the answer for the route and
 * sends it through Answer. Accepted requests go into a concurrent queue, and Requests hands out a
 * copy of it, so a caller can look while further requests arrive.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Quorindal.LocalServers;

/// <summary>One request the backend received: its route and JSON body.</summary>
public sealed record BackendRequest(string Route, JsonObject Body);

/// <summary>
/// The game backend on 127.0.0.1: JSON POSTs to "public/watchdog", "public/gamestep", "public/serverlist" and
/// "public/checkmaintenance", answered from <see cref="Settings"/>. Every request is recorded.
/// </summary>
public sealed class BackendServer : HttpServer
{
    public const string Name = "backend";

    private readonly ConcurrentQueue<BackendRequest> _requests = new();
    private readonly Action<string>? _log;

    public BackendServer(BackendSettings settings, Action<string>? log = null) : base(Name)
    {
        Settings = settings;
        _log = log;
    }

    /// <summary>Read on every request, so a change takes effect at once.</summary>
    public BackendSettings Settings { get; set; }

    public IReadOnlyList<BackendRequest> Requests => _requests.ToArray();

    protected override async Task Handle(HttpContext context)
    {
        // "/public/watchdog" becomes "public/watchdog", the form that Reply matches and the record
        // keeps.
        var route = (context.Request.Path.Value ?? "").TrimStart('/');
        JsonObject body;
        try
        {
            // Valid JSON that is not an object, such as [1] or null, counts as an empty object. An
            // empty body is not JSON, so it ends in the 400 below, whatever its route or HTTP
            // method.
            body = await JsonNode.ParseAsync(context.Request.Body) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            await Answer(context, 400, new JsonObject { ["err_code"] = "bad_request" });
            return;
        }
        if (!HttpMethods.IsPost(context.Request.Method) || Reply(route) is not { } reply)
        {
            await Answer(context, 404, new JsonObject { ["err_code"] = "not_found" });
            return;
        }
        // Only a POST to a known route gets this far, so refused requests are not recorded. It is
        // queued before the answer is written, so a client that has its answer finds its request
        // in Requests.
        _requests.Enqueue(new BackendRequest(route, body));
        _log?.Invoke($"backend: {route} {body.ToJsonString()}");
        await Answer(context, 200, reply);
    }

    /// <summary>
    /// Gives null for an unknown route, which Handle turns into a 404. The notice goes out as a
    /// string holding JSON text, so its reader has to parse it a second time.
    /// </summary>
    private JsonObject? Reply(string route)
    {
        // Read once, so that one answer never mixes two settings objects when Settings is replaced
        // meanwhile.
        var s = Settings;
        return route switch
        {
            "public/watchdog" => new JsonObject
            {
                ["err_code"] = "0",
                ["is_white_device"] = s.IsWhiteDevice,
                ["update_type"] = s.UpdateType,
                ["update_version"] = s.UpdateVersion,
            },
            "public/gamestep" => new JsonObject { ["err_code"] = "0" },
            "public/serverlist" => new JsonObject
            {
                ["err_code"] = "0",
                ["server_list"] = new JsonArray(s.ServerList.Select(e => (JsonNode)new JsonObject { ["server_id"] = e.ServerId, ["name"] = e.Name }).ToArray()),
            },
            "public/checkmaintenance" => new JsonObject
            {
                ["err_code"] = "0",
                ["maintain"] = s.Maintain,
                ["maintain_to"] = s.MaintainTo,
                ["notice"] = s.Notice?.ToJsonString() ?? "",
            },
            _ => null,
        };
    }

    private static async Task Answer(HttpContext context, int status, JsonObject body)
    {
        // Serialised first because the length must be known, and the status and headers set,
        // before the first body write starts the response.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }
}
