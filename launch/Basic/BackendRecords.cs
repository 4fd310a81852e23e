namespace Quorindal.KX1701.Basic;

/// <summary>The backend's answer to the version check.</summary>
public class VersionInfo
{
    public string? err_code;
    public bool is_white_device;

    /// <summary>A <see cref="GameUpdateType"/> value.</summary>
    public int update_type;

    public string? update_version;
}

/// <summary>The backend's answer to the server-list request.</summary>
public class GetServerListRsp
{
    public string? err_code;
    public List<ServerInfo>? server_list;
}

public class ServerInfo
{
    public string? server_id;
    public string? name;
}

/// <summary>The backend's answer to the maintenance check; <see cref="noticeData"/> is filled from <see cref="notice"/>, never from the answer.</summary>
public class CheckMaintenanceData
{
    public string? err_code;
    public bool maintain;
    public long maintain_to;

    /// <summary>The JSON text of a <see cref="SetNotifyParams"/>.</summary>
    public string? notice;

    public SetNotifyParams? noticeData;

    public void SetNotifyData(SetNotifyParams notify) => noticeData = notify;
}

public class SetNotifyParams
{
    public string? language;
    public string? notify;
    public string? title;
    public string? explain;
    public List<Community>? community_list;
}

public class Community
{
    public int community_id;
    public string? link;
    public int sort;
}
