namespace Quorindal.KX1701.Basic;

/// <summary>The client of the game backend, kept in <see cref="GameBasic.Http"/>.</summary>
public class GameModuleHttp
{
    internal GameModuleHttp() { }

    /// <summary>The answer of the last version check; null before one, while one runs and after one without an answer.</summary>
    public VersionInfo? VersionInfo { get; private set; }
}
