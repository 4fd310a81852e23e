using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quorindal.Engine.Services;

/// <summary>
/// Ids and keys of the crash-report, customer-support and attribution services, supplied with the build as
/// "services.json" in the application folder. A missing file or key keeps the built-in default (empty); a value
/// not of its key's form is logged by key name and left empty.
/// The values are credentials: nothing here logs or prints them.
/// </summary>
public sealed partial class ServiceSettings
{
    public const string FileName = "services.json";

    private static ServiceSettings? _current;

    /// <summary>Application id of the crash-report service: 10 lower-case hex digits.</summary>
    public string CrashReportAppId { get; private init; } = "";

    /// <summary>API key of the customer-support service: "QUORINDAL_app_" and 32 lower-case hex digits.</summary>
    public string SupportKey { get; private init; } = "";

    /// <summary>Host name of the customer-support service.</summary>
    public string SupportDomain { get; private init; } = "";

    /// <summary>Customer-support application id for Android: "quorindal_platform_" and 32 lower-case hex digits.</summary>
    public string SupportAppId { get; private init; } = "";

    /// <summary>Customer-support application id for iOS, of the same form.</summary>
    public string SupportIosAppId { get; private init; } = "";

    /// <summary>Developer key of the attribution service: 22 letters and digits.</summary>
    public string SDKAFDevKey { get; private init; } = "";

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
            return new ServiceSettings
            {
                CrashReportAppId = Checked(root, nameof(CrashReportAppId), CrashReportAppIdForm()),
                SupportKey = Checked(root, nameof(SupportKey), SupportKeyForm()),
                SupportDomain = Checked(root, nameof(SupportDomain), HostNameForm()),
                SupportAppId = Checked(root, nameof(SupportAppId), SupportAppIdForm()),
                SupportIosAppId = Checked(root, nameof(SupportIosAppId), SupportAppIdForm()),
                SDKAFDevKey = Checked(root, nameof(SDKAFDevKey), DevKeyForm()),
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

    /// <summary>The key's text when it has the key's form; empty when absent, empty or of another form.</summary>
    private static string Checked(JsonElement root, string key, Regex form)
    {
        var text = Text(root, key);
        if (string.IsNullOrEmpty(text)) return "";
        if (form.IsMatch(text)) return text;
        Log.Warning($"service settings: {key} is not of its expected form and is left empty");
        return "";
    }

    private static string? Text(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value)) return null;
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"\"{key}\" is not a text");
        return value.GetString();
    }

    private static void Rejected(string path, string reason) =>
        Log.Warning($"service settings {path} ignored ({reason}); using the built-in defaults");

    [GeneratedRegex(@"^[0-9a-f]{10}\z")]
    private static partial Regex CrashReportAppIdForm();

    [GeneratedRegex(@"^QUORINDAL_app_[0-9a-f]{32}\z")]
    private static partial Regex SupportKeyForm();

    [GeneratedRegex(@"^quorindal_platform_[0-9a-f]{32}\z")]
    private static partial Regex SupportAppIdForm();

    [GeneratedRegex(@"^[A-Za-z0-9]{22}\z")]
    private static partial Regex DevKeyForm();

    /// <summary>Dot-separated labels of letters, digits and inner hyphens, at most 253 characters in all.</summary>
    [GeneratedRegex(@"^(?=.{1,253}\z)[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?(\.[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*\z")]
    private static partial Regex HostNameForm();
}
