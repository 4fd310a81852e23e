using Quorindal.ContentTool;
using Quorindal.KX17.Library.Asset;
using Quorindal.LocalServers;

namespace Quorindal.LocalRun;

/// <summary>
/// The run's folder: the application package ("client", with its streaming-assets and resources folders), the
/// asset server's files, the backend's settings and the client's persistent folder. The package is version 1.0.0
/// and the asset server starts with version 1.0.1; each is built from the content source when it is missing.
/// </summary>
public sealed class LocalHome
{
    public const string PackagedVersion = "1.0.0";
    public const string FirstRemoteVersion = "1.0.1";
    private const string TextureFormat = ContentCommand.DefaultTextureFormat;

    private ContentBuild? _build;

    public LocalHome(string root, string source, string moduleFolder)
    {
        Root = Path.GetFullPath(root);
        Source = Path.GetFullPath(source);
        ModuleFolder = moduleFolder;
    }

    public string Root { get; }
    public string Source { get; }
    public string ModuleFolder { get; }
    public string Client => Path.Combine(Root, "client");
    public string StreamingAssets => Path.Combine(Client, "StreamingAssets");
    public string Resources => Path.Combine(Client, "Resources");
    public string AssetRoot => Path.Combine(Root, "asset-server");
    public string Persistent => Path.Combine(Root, "persistent");
    public string BackendSettingsFile => Path.Combine(Root, "backend.json");

    /// <summary>The default folder, beside the other programs' data of this user.</summary>
    public static string DefaultRoot()
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(data) ? Path.GetTempPath() : data, "QuorindalLocalRun");
    }

    /// <summary>Builds the package and the first remote version when they are missing; writes the backend's settings when missing.</summary>
    public void EnsureContent(Action<string> print)
    {
        if (!File.Exists(Path.Combine(StreamingAssets, "Streaming", HAsset.ManifestName)))
        {
            print($"local run: building the application package, version {PackagedVersion}");
            Print(ContentOutput.WritePackage(Build(), PackagedVersion, TextureFormat, Client), print);
        }
        if (!IsPublished(FirstRemoteVersion))
        {
            print($"local run: publishing version {FirstRemoteVersion} on the asset server");
            Print(ContentOutput.WriteRemote(Build(), FirstRemoteVersion, TextureFormat, AssetRoot), print);
        }
        if (!File.Exists(BackendSettingsFile)) DefaultBackend(FirstRemoteVersion).Save(BackendSettingsFile);
    }

    /// <summary>
    /// True when <paramref name="version"/> is on the asset server already. A client that has a version never fetches
    /// it again, so a version once published stays as it is and an edit goes out under a new number.
    /// </summary>
    public bool IsPublished(string version) => File.Exists(Path.Combine(AssetRoot, version, TextureFormat, HAsset.ManifestName));

    /// <summary>Publishes <paramref name="version"/> from the source and makes the backend announce it.</summary>
    public void Publish(string version, Action<string> print)
    {
        print($"local run: publishing version {version} on the asset server");
        Print(ContentOutput.WriteRemote(Build(), version, TextureFormat, AssetRoot), print);
        (LoadBackendSettings() with { UpdateVersion = version }).Save(BackendSettingsFile);
        print($"local run: the backend now announces version {version}");
    }

    public BackendSettings LoadBackendSettings() => BackendSettings.Load(BackendSettingsFile);

    /// <summary>The packaged stage configuration, written at every start with the addresses the servers got.</summary>
    public void WriteStageConfig(string backendUri, string assetUri, string gameAddress)
    {
        var stage = ContentDescription.Load(Source).Stage ?? throw new ContentException("the content source names no stage configuration");
        ContentOutput.WriteStageConfig(Path.Combine(Source, stage), Path.Combine(StreamingAssets, ContentOutput.StageConfigName), new Dictionary<string, string[]>
        {
            ["WorldUris"] = [backendUri],
            ["AssetUris"] = [assetUri],
            ["AgentUris"] = [gameAddress],
        });
    }

    /// <summary>The content source, read and built at most once a run: the package and each version come from the same build.</summary>
    private ContentBuild Build() => _build ??= ContentBuild.From(Source, ModuleFolder);

    private static void Print(BuildReport report, Action<string> print)
    {
        foreach (var line in report.Lines()) print(line);
    }

    private static BackendSettings DefaultBackend(string version) => new()
    {
        UpdateVersion = version,
        ServerList =
        {
            new ServerEntry { ServerId = "1", Name = "Aurora Vale" },
            new ServerEntry { ServerId = "2", Name = "Ember Coast" },
        },
    };
}
