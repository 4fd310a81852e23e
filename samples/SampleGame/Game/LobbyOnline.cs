/*
 * Fills the lobby's state from three sources that Start sets going: the SDK sign-in, the HTTP
 * server list and the game server connection. Sign-in and connection may finish in either order,
 * so both end in SendLogin, which lets the login through only when the results of both are in
 * State. Answers, failure texts and pushes all land in that one LobbyState, which LobbyView draws
 * from.
 */
using System.Text;
using Quorindal.Engine;
using Quorindal.KX1701.Basic;
using Quorindal.KX17.Library.Network;
using Quorindal.Platform.SDK;

namespace SampleGame;

/// <summary>
/// The lobby's online side: signs in through the native SDK, asks the backend for the realms and the maintenance
/// state, and talks to the game server named by the stage configuration's agent addresses (calls and pushes).
/// </summary>
internal sealed class LobbyOnline
{
    private const int CallTimeout = 5000;
    private const int ConnectTimeout = 3000;
    private const int RankingShown = 5;

    /// <summary>
    /// Null until ConnectGameServer runs, so Close does nothing before then. Call may rely on it:
    /// it is reached only from the connect callback and from SendLogin once GameServerUp is set.
    /// </summary>
    private Client? _client;
    /// <summary>
    /// Never reset, so one instance sends at most one login, even if sign-in succeeds again.
    /// </summary>
    private bool _loginSent;

    public LobbyState State { get; } = new();

    public void Start()
    {
        SignIn();
        LoadServers().Forget();
        ConnectGameServer();
    }

    public void Close() => _client?.Close();

    private void SignIn()
    {
        var sdk = GameBasic.SDK;
        if (sdk == null)
        {
            // Only the account part ends here. AccountId stays null, so no login is sent, while
            // the server list and the connection go ahead.
            State.AccountNote = "no native SDK";
            Log.Error("sample game: the native SDK is not started");
            return;
        }
        // Both handlers are registered before Login, so that a result reported during the call
        // already finds them.
        sdk.SetActionLoginSuccess(OnSignedIn);
        sdk.SetActionLoginFail((_, failed) =>
        {
            State.AccountNote = "sign-in failed";
            Log.Error("sample game: sign-in failed: " + failed.message);
        });
        sdk.Login("tourist");
    }

    private void OnSignedIn(string _, ReceiveData reply)
    {
        // A success without data leaves AccountId null, and with it both the maintenance check and
        // the login are left out.
        if (reply.data == null) return;
        State.AccountId = reply.data.account_id;
        State.AccountNote = reply.data.bind_infos.Count == 0 ? "guest account" : "bound account";
        Log.Info("sample game: signed in through the native SDK as account " + reply.data.account_id);
        CheckMaintenance(reply.data.account_id.ToString()).Forget();
        SendLogin();
    }

    private async Task LoadServers()
    {
        try
        {
            var (_, servers) = await GameBasic.Http.GetServerList(false);
            // The view takes null for "still loading", so a missing list becomes an empty one and
            // shows as "0 online".
            State.Servers = servers ?? new List<ServerInfo>();
            Log.Info($"sample game: server list: {State.Servers.Count} servers ({string.Join(", ", State.Servers.Select(s => s.server_id + " " + s.name))})");
        }
        catch (HttpRequestException e)
        {
            State.ServersError = "realms unreachable";
            Log.Error("sample game: server list: " + e.Message);
        }
    }

    private async Task CheckMaintenance(string pid)
    {
        try
        {
            var state = await GameBasic.Http.CheckMaintenance(pid, GameBasic.DeviceID ?? "", (int)GameBasic.LanguageType);
            State.Maintenance = state;
            Log.Info("sample game: maintenance: " + (state.maintain ? "on, " + state.noticeData?.notify : "none"));
        }
        catch (HttpRequestException e)
        {
            // Maintenance stays null after a failure, and the view goes on showing "checking…".
            Log.Error("sample game: maintenance check: " + e.Message);
        }
    }

    private void ConnectGameServer()
    {
        var hosts = GameBasic.StageConfig?.AgentUris ?? [];
        _client = Network.CreateClient(hosts, OnPush, OnDisconnected, CallTimeout);
        // The field is assigned before Connect because the callback goes through Call, which uses
        // it.
        _client.Connect(1, ConnectTimeout, status =>
        {
            State.GameServerUp = status == "ok";
            State.GameServer = State.GameServerUp ? "connected" : status;
            if (!State.GameServerUp)
            {
                Log.Error("sample game: game server " + string.Join(",", hosts) + ": " + status);
                return;
            }
            Log.Info("sample game: connected to the game server " + hosts[0]);
            Call("echo", "hello from the lobby", text => State.Echo = text);
            // Parse drops lines that are not rank, name and score before it counts, so a heading
            // does not use up one of the rows.
            Call("ranking", "", text => State.Ranking = RankRow.Parse(text, RankingShown));
            // Covers the account arriving first; OnSignedIn makes the same call for the opposite
            // order.
            SendLogin();
        });
    }

    /// <summary>Logs the account in on the game server once both the account and the connection are there.</summary>
    private void SendLogin()
    {
        // If account 42 signs in before the connection is up, the first call stops at GameServerUp
        // and the connect callback's call sends "42".
        if (_loginSent || !State.GameServerUp || State.AccountId == null) return;
        _loginSent = true;
        Call("login", State.AccountId.Value.ToString(), text => State.Welcome = text);
    }

    /// <summary>
    /// Sends and reads UTF-8 text. The answered action runs only on "ok", so after a failed call
    /// its state field keeps its earlier value; a null body counts as empty text.
    /// </summary>
    private void Call(string method, string payload, Action<string> answered) =>
        _client!.Call(method, Encoding.UTF8.GetBytes(payload), (status, _, body) =>
        {
            if (status != "ok")
            {
                Log.Error($"sample game: game server call {method}: {status}");
                return;
            }
            var text = Encoding.UTF8.GetString(body ?? []);
            answered(text);
            Log.Info($"sample game: game server answered {method}: {(text.Length > 60 ? text.Length + " bytes" : text)}");
        });

    private void OnPush(string status, string method, int seq, byte[] payload)
    {
        if (status != "ok") return;
        var text = Encoding.UTF8.GetString(payload);
        State.Pushes.Add(text);
        if (State.Pushes.Total == 1) Log.Info($"sample game: game server pushed {method}: {text}");
    }

    private void OnDisconnected(string status, int connIndex)
    {
        // Also holds back a login that has not gone out yet, should the account arrive after the
        // connection is lost.
        State.GameServerUp = false;
        State.GameServer = "disconnected (" + status + ")";
        Log.Warning($"sample game: game server connection {connIndex}: {status}");
    }
}
