using Quorindal.Engine.Json;

namespace Quorindal.KX1701.Basic;

/// <summary>
/// A module configuration, the file named after its module under "UnBundles/Assemblies": JSON with these keys.
/// Assembly names are file names below "AOT" and "HotUpdate".
/// </summary>
public class ConfigModule : DataObject
{
    public string[]? aotAssemblies;
    public string[]? depAssemblies;
    public string? launchAssembly;
    public string? launchType;
    public string? launchMethod;
}
