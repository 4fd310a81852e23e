using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorindal.ContentTool;

/// <summary>
/// The source description "content.json" of a game's content: its bundles (assets, dependencies, flags), its loose
/// files, the game module and the packaged-only files. Paths are relative to the folder that holds it.
/// </summary>
public sealed class ContentDescription
{
    public const string FileName = "content.json";

    public string Platform { get; init; } = "desktop";
    public List<BundleSource> Bundles { get; init; } = new();
    public List<FileSource> Files { get; init; } = new();
    public ModuleSource? Module { get; init; }

    /// <summary>The hot-update screen's package, built into the loose file "UI/hotupdateui.bundle".</summary>
    public ScreenSource? Screen { get; init; }

    /// <summary>The hot-update screen's text table, packaged as the text resource "configI18nLoadingTips".</summary>
    public string? TextTable { get; init; }

    /// <summary>The stage configuration, packaged as "config.asset".</summary>
    public string? Stage { get; init; }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the description of <paramref name="sourceFolder"/>; a missing or malformed file raises a <see cref="ContentException"/>.</summary>
    public static ContentDescription Load(string sourceFolder)
    {
        var path = Path.Combine(sourceFolder, FileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot read {path}: {e.Message}");
        }
        try
        {
            return JsonSerializer.Deserialize<ContentDescription>(text, Options) ?? throw new ContentException($"{path} is empty");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path} is not a valid description (line {(e.LineNumber ?? 0) + 1}): {e.Message}");
        }
    }
}

/// <summary>One bundle: its assets are the files at prefix + asset below the source folder.</summary>
public sealed class BundleSource
{
    public string? Name { get; init; }
    public string Prefix { get; init; } = "";
    public List<string> Assets { get; init; } = new();
    public List<string> DepBundles { get; init; } = new();
    public bool MustLoad { get; init; }

    /// <summary>Shipped in the application package.</summary>
    public bool Packaged { get; init; }

    public int Sort { get; init; }
}

/// <summary>One loose file, named by its path below "UnBundles".</summary>
public sealed class FileSource
{
    public string? Name { get; init; }
    public string? Source { get; init; }
    public bool Packaged { get; init; }
    public bool MustLoad { get; init; } = true;
}

/// <summary>The game module: its configuration and the assemblies taken from <see cref="Folder"/>.</summary>
public sealed class ModuleSource
{
    public string? Name { get; init; }
    public string? Folder { get; init; }
    public List<string> AotAssemblies { get; init; } = new();
    public List<string> DepAssemblies { get; init; } = new();
    public string? LaunchAssembly { get; init; }
    public string? LaunchType { get; init; }
    public string? LaunchMethod { get; init; }
    public bool Packaged { get; init; }
}

/// <summary>A UI package's source folder and the prefix of its assets in the screen bundle.</summary>
public sealed class ScreenSource
{
    public string? Source { get; init; }
    public string AssetPrefix { get; init; } = "Assets/HotUpdateUI/";
    public bool Packaged { get; init; } = true;
}

/// <summary>A bad source: its message says what and where, and no stack trace is shown for it.</summary>
public sealed class ContentException(string message) : Exception(message);
