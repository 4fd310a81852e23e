using Quorindal.KX1701.Basic;
using SampleGame.Kit;

namespace SampleGame;

/// <summary>What the lobby has learnt from the account, the backend and the game server; null until it arrived.</summary>
internal sealed class LobbyState
{
    public int? AccountId;
    public string AccountNote = "signing in…";
    public List<ServerInfo>? Servers;
    public string? ServersError;
    public CheckMaintenanceData? Maintenance;
    public string GameServer = "connecting…";
    public bool GameServerUp;
    public string? Welcome;
    public string? Echo;
    public List<RankRow>? Ranking;
    public readonly RecentLines Pushes = new(3);

    public bool AllSeen => AccountId != null && Servers != null && Maintenance != null && Welcome != null && Echo != null && Ranking != null && Pushes.Total > 0;
}

/// <summary>One line of the game server's ranking: "    1. player00001   99993".</summary>
internal sealed record RankRow(int Rank, string Name, string Score)
{
    public static List<RankRow> Parse(string table, int count) => table
        .Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        .Where(parts => parts.Length == 3 && int.TryParse(parts[0].TrimEnd('.'), out _))
        .Take(count)
        .Select(parts => new RankRow(int.Parse(parts[0].TrimEnd('.')), parts[1], parts[2]))
        .ToList();
}
