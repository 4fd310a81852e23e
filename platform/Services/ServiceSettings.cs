using System.Text.Json;

namespace Quorindal.Engine.Services;

/// <summary>
/// Ids and keys of the crash-report and customer-support services, supplied with the build as
/// "services.json" in the application folder. A missing file or key keeps the built-in default.
/// The values are credentials: nothing here logs or prints them.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    private static ServiceSettings? _current;

    /// <summary>Application id of the crash-report service.</summary>
    public string CrashReportAppId { get; private init; } = "";

    /// <summary>API key of the customer-support service.</summary>
    public string SupportKey { get; private init; } = "";

    /// <summary>Host name of the customer-support service.</summary>
    public string SupportDomain { get; private init; } = "";

    /// <summary>Customer-support application id for Android.</summary>
    public string SupportAppId { get; private init; } = "";

    /// <summary>The settings of the application folder, read on first use.</summary>
    public static ServiceSettings Current => _current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>Reads a settings file; an unreadable or malformed file is logged and gives the built-in defaults.</summary>
    public static ServiceSettings Load(string path)
    {
        if (!File.Exists(path)) return new ServiceSettings();
        try
        {
            // Read as a stream, so that a leading byte-order mark is skipped.
            using var file = File.OpenRead(path);
            using var document = JsonDocument.Parse(file);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            var defaults = new ServiceSettings();
            return new ServiceSettings
            {
                CrashReportAppId = Text(root, nameof(CrashReportAppId)) ?? defaults.CrashReportAppId,
                SupportKey = Text(root, nameof(SupportKey)) ?? defaults.SupportKey,
                SupportDomain = Text(root, nameof(SupportDomain)) ?? defaults.SupportDomain,
                SupportAppId = Text(root, nameof(SupportAppId)) ?? defaults.SupportAppId,
            };
        }
        catch (JsonException e)
        {
            // The parser's message can quote the file's text, so only the position is logged.
            Rejected(path, $"malformed JSON at line {(e.LineNumber ?? 0) + 1}");
        }
        catch (FormatException e) { Rejected(path, e.Message); }
        catch (IOException e) { Rejected(path, e.GetType().Name); }
        catch (UnauthorizedAccessException e) { Rejected(path, e.GetType().Name); }
        return new ServiceSettings();
    }

    private static string? Text(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value)) return null;
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"\"{key}\" is not a text");
        return value.GetString();
    }

    private static void Rejected(string path, string reason) =>
        Log.Warning($"service settings {path} ignored ({reason}); using the built-in defaults");
}
