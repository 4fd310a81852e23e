namespace Quorindal.KX1701.Basic;

/// <summary>What the backend asks of the client in <see cref="VersionInfo.update_type"/>.</summary>
public enum GameUpdateType
{
    NoUpdate = 0,
    ForceUpdate = 1,
    OriginDownload = 2,
    HotUpdate = 3,
    PreDownload = 4,
}
