using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorindal.Engine;
using Quorindal.Engine.Json;
using Quorindal.Library.SDK;
using Quorindal.Library.Utils;

namespace Quorindal.KX1701.Basic;

/// <summary>
/// The client of the game backend: JSON POSTs under the stage configuration's backend base URIs, each tried at
/// most three times over those URIs, 1000 ms apart. Bodies are read from the game basics when an operation is called.
/// </summary>
public class GameModuleHttp
{
    private const int RetryDelayMilliseconds = 1000;

    /// <summary>Leads the mapper's warning for a null element of an answer's list.</summary>
    private const string MapperSource = "backend:";

    private static readonly JsonSerializerOptions BodyOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Sends one POST (route, body) and gives the answer text, or null when none came.</summary>
    private readonly Func<string, string, Task<string?>> _post;

    internal GameModuleHttp() : this(PostToBackend) { }

    /// <summary>A module whose POSTs go through <paramref name="post"/>, which may watch them on their way to <see cref="PostToBackend"/>.</summary>
    internal GameModuleHttp(Func<string, string, Task<string?>> post) => _post = post;

    /// <summary>The answer of the last version check; null before one, while one runs and after one without an answer.</summary>
    public VersionInfo? VersionInfo { get; private set; }

    /// <summary>Asks for the version; null when no answer came (or the answer is the JSON literal null).</summary>
    public async Task<VersionInfo?> GetVersionInfo()
    {
        VersionInfo = null;
        var editor = Device.Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;
        var body = Body(new JsonObject
        {
            ["device_id"] = editor ? Device.DeviceName : GameBasic.DeviceID,
            ["version"] = GameBasic.AppVersion,
        });
        var answer = await _post("public/watchdog", body);
        if (answer != null)
        {
            Log.Info("watch dog data, postStr:" + body + ", rspStr:" + MessageMask.ForLog(answer));
            using var json = JsonDocument.Parse(answer);
            VersionInfo = json.RootElement.ValueKind == JsonValueKind.Null ? null : JsonMapper.ToObject<VersionInfo>(json.RootElement, MapperSource);
        }
        return VersionInfo;
    }

    /// <summary>Reports a start-up step; returns at once and drops the answer.</summary>
    public void PostServerLog(int stepId, int stepType)
    {
        var body = Body(new JsonObject
        {
            ["device_id"] = GameBasic.DeviceID,
            ["step_id"] = stepId,
            ["step_type"] = stepType,
            ["package_name"] = GameBasic.PackageName,
            ["app_version"] = GameBasic.AppVersion,
            ["game_version"] = GameBasic.ResVersion,
        });
        _post("public/gamestep", body).Forget();
    }

    /// <summary>The server list; fails when no answer came or the answer is not a server list.</summary>
    public async Task<(string? err_code, List<ServerInfo>? server_list)> GetServerList(bool isWhiteDevice)
    {
        var body = Body(new JsonObject
        {
            ["is_white_device"] = isWhiteDevice,
            ["device_id"] = GameBasic.DeviceID,
            ["package_name"] = GameBasic.PackageName,
            ["app_version"] = GameBasic.AppVersion,
            ["game_version"] = GameBasic.ResVersion,
        });
        var answer = await PostForAnswer("public/serverlist", body);
        using var json = JsonDocument.Parse(answer);
        var rsp = JsonMapper.ToObject<GetServerListRsp>(json.RootElement, MapperSource);
        return (rsp.err_code, rsp.server_list);
    }

    /// <summary>The maintenance state, with the notice read out of its text while maintenance is on; fails when no answer came or it cannot be read.</summary>
    public async Task<CheckMaintenanceData> CheckMaintenance(string pid, string deviceID, int language)
    {
        var body = Body(new JsonObject
        {
            ["pid"] = pid,
            ["device_id"] = deviceID,
            ["language"] = language,
            ["package_name"] = GameBasic.PackageName,
            ["app_version"] = GameBasic.AppVersion,
            ["game_version"] = GameBasic.ResVersion,
        });
        var answer = await PostForAnswer("public/checkmaintenance", body);
        var data = new CheckMaintenanceData();
        JsonRecord.FromJsonOverwrite(answer, data);
        data.noticeData = null;
        if (data.maintain)
        {
            using var notice = JsonDocument.Parse(data.notice ?? "");
            data.noticeData = JsonMapper.ToObject<SetNotifyParams>(notice.RootElement, MapperSource);
        }
        return data;
    }

    private static string Body(JsonObject body) => body.ToJsonString(BodyOptions);

    /// <summary>The POST to the backend base URIs, at most three attempts 1000 ms apart.</summary>
    // Async so that a missing configuration fails the task, not the caller.
    internal static async Task<string?> PostToBackend(string route, string body) =>
        await QuorindalUtils.HttpPostUntilSuccess(GameBasic.StageConfig!.WorldUris!, route, body, null, RetryDelayMilliseconds, true);

    private async Task<string> PostForAnswer(string route, string body) =>
        await _post(route, body) ?? throw new HttpRequestException("backend: no answer from " + route);
}
