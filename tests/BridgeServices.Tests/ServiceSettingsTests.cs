/*
 * Pins what ServiceSettings.Load makes of a file that is missing, well formed, broken as a whole
 * or wrong in a single value. Each test prepares a path in a temporary folder, loads it and
 * compares the properties, in most cases with the captured log as well. A broken file gives the
 * defaults throughout, while a value of the wrong form empties only its own key. Warnings may name
 * the path, the reason or the key, but not a value.
 */
using Quorindal.Engine;
using Quorindal.Engine.Services;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.BridgeServices.Tests;

public class ServiceSettingsTests
{
    /// <summary>
    /// A constant because attribute arguments, such as the InlineData texts below, can be built
    /// only from constants.
    /// </summary>
    private const string Secret = "QUORINDAL_app_0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FileValuesReplaceTheDefaultsKeyByKey(bool byteOrderMark)
    {
        using var folder = new TempFolder();
        var path = folder.File(ServiceSettings.FileName);
        // The encoding's flag decides whether the file starts with a byte order mark, and both
        // forms must load alike. "Other" is a key the settings do not know and must not upset the
        // rest.
        File.WriteAllText(path, $$"""{"CrashReportAppId": "0a1b2c3d4e", "SupportKey": "{{Secret}}", "Other": 1}""", new System.Text.UTF8Encoding(byteOrderMark));

        var settings = ServiceSettings.Load(path);

        Assert.Equal("0a1b2c3d4e", settings.CrashReportAppId);
        Assert.Equal(Secret, settings.SupportKey);
        // Keys absent from the file keep their empty default.
        Assert.Equal("", settings.SupportDomain);
        Assert.Equal("", settings.SupportAppId);
    }

    [Fact]
    public void MissingFileGivesTheDefaultsQuietly()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();

        var settings = ServiceSettings.Load(folder.File(ServiceSettings.FileName));

        Assert.Equal(("", "", "", ""), (settings.CrashReportAppId, settings.SupportKey, settings.SupportDomain, settings.SupportAppId));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// In the first two rows the parser has already met the secret when it fails. In the last, a
    /// sound CrashReportAppId is dropped as well, because one value that is not a text discards the
    /// whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"SupportKey\": \"" + Secret + "\", oops}", "malformed JSON at line 1")]
    [InlineData("{\"SupportKey\":\n  \"" + Secret + "\n}", "malformed JSON at line 2")]
    [InlineData("[\"" + Secret + "\"]", "the file is not a JSON object")]
    [InlineData("{\"CrashReportAppId\": \"0a1b2c3d4e\", \"SupportKey\": 12}", "\"SupportKey\" is not a text")]
    public void MalformedFileIsLoggedWithoutItsContentAndGivesTheDefaults(string content, string reason)
    {
        using var folder = new TempFolder();
        var path = folder.File(ServiceSettings.FileName);
        File.WriteAllText(path, content);
        using var log = Log.Capture();

        var settings = ServiceSettings.Load(path);

        Assert.Equal(("", ""), (settings.CrashReportAppId, settings.SupportKey));
        Assert.Equal(new[] { $"service settings {path} ignored ({reason}); using the built-in defaults" }, log.Texts(LogLevel.Warning));
        // Searches every level, since the warning check above would miss a value logged elsewhere.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Secret) || l.Text.Contains("0a1b2c3d4e"));
    }

    /// <summary>
    /// The flag tells whether the value is accepted. Refused ones are near misses in case, length
    /// or a single character; the one ending in a line break would pass a regular expression closed
    /// with a plain $, which also matches before a final line break.
    /// </summary>
    public static TheoryData<string, string, bool> Forms => new()
    {
        { "CrashReportAppId", "0a1b2c3d4e", true },
        { "CrashReportAppId", "0A1B2C3D4E", false },
        { "CrashReportAppId", "0a1b2c3d4e5", false },
        { "CrashReportAppId", "0a1b2c3d4e\n", false },
        { "SupportKey", Secret, true },
        { "SupportKey", "quorindal_app_0123456789abcdef0123456789abcdef", false },
        { "SupportKey", "QUORINDAL_app_0123456789abcdef0123456789abcde", false },
        { "SupportDomain", "support.example.test", true },
        { "SupportDomain", "support.example.test/path", false },
        { "SupportDomain", "-bad.example.test", false },
        { "SupportDomain", "a b.test", false },
        { "SupportAppId", "quorindal_platform_fedcba9876543210fedcba9876543210", true },
        { "SupportAppId", "quorindal_platform_FEDCBA9876543210FEDCBA9876543210", false },
        { "SupportIosAppId", "quorindal_platform_00112233445566778899aabbccddeeff", true },
        { "SupportIosAppId", "QUORINDAL_platform_00112233445566778899aabbccddeeff", false },
        { "SDKAFDevKey", "Ab3De6Gh9Jk2Mn5Pq8St1V", true },
        { "SDKAFDevKey", "Ab3De6Gh9Jk2Mn5Pq8St1", false },
        { "SDKAFDevKey", "Ab3De6Gh9Jk2Mn5Pq8St1_", false },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void ValueOfTheWrongFormIsLoggedByKeyOnlyAndLeftEmpty(string key, string value, bool valid)
    {
        using var folder = new TempFolder();
        var path = folder.File(ServiceSettings.FileName);
        // The serializer escapes the line break in that row, so the JSON stays valid and only the
        // value's form is tested.
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [key] = value }));
        using var log = Log.Capture();

        var settings = ServiceSettings.Load(path);

        // Looks the property up by the JSON key, so the two names must be identical.
        var read = (string)typeof(ServiceSettings).GetProperty(key)!.GetValue(settings)!;
        Assert.Equal(valid ? value : "", read);
        var expectedLog = valid ? Array.Empty<string>() : new[] { $"service settings: {key} is not of its expected form and is left empty" };
        Assert.Equal(expectedLog, log.Texts(LogLevel.Warning));
        // Holds for accepted values too: loading a good key must not log it either.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(value));
    }
}
