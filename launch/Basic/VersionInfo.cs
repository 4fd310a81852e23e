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
