/*
 * Checks what GameBasic.Init records, which services it starts and in what order, and that a
 * second call has no effect. Preferences, device values and native results are set before Init,
 * because Init reads them; the tests then compare GameBasic's static members, the log and the
 * recorded native calls. Since a second Init changes nothing, each test depends on GameBasic being
 * uninitialised when it begins.
 */
using Quorindal.Engine;
using Quorindal.KX1701.Basic;
using Xunit;
using Quorindal.Engine.Native;
using Quorindal.Engine.UI;

namespace Quorindal.Launch.Tests;

public class GameBasicTests : LaunchTest
{
    /// <summary>
    /// In these rows only a stored 1 gives CN; no value, 0, 2 and 5 give EN. Operations 0, 1 and 2
    /// become "formal", "Release" and "Beta", while 7 has no name and is passed on as the text "7".
    /// </summary>
    public static TheoryData<int?, int, GameLanguageType, string, string, string> Starts => new()
    {
        // "LanguageState", Opreation, language, support language, native language, native operation
        { null, 0, GameLanguageType.EN, "en", "EN", "formal" },
        { 0, 1, GameLanguageType.EN, "en", "EN", "Release" },
        { 1, 7, GameLanguageType.CN, "zh-CN", "CN", "7" },
        { 2, 2, GameLanguageType.EN, "en", "EN", "Beta" },
        { 5, 0, GameLanguageType.EN, "en", "EN", "formal" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void InitStartsSupportThenCrashReportThenTheNativeSdkWithTheLanguageAndOperation(
        int? languageState, int operation, GameLanguageType language, string supportLanguage, string nativeLanguage, string nativeOperation)
    {
        // A null row leaves the key unset, which is a different case from a stored 0.
        if (languageState is { } state) Prefs.SetInt("LanguageState", state);

        GameBasic.Init(Config($$"""{"AppVersion": "1.2.3", "Opreation": {{operation}}}"""), true, "b7");

        Assert.Equal(language, GameBasic.LanguageType);
        // Other log lines are dropped, so the comparison below fixes the order of the three starts
        // but allows other lines between them.
        var started = Logs.Lines.Select(l => l.Text).Where(t => t.StartsWith("customer support: started") || t.StartsWith("crash reporting: ") || t.StartsWith("gameObject is ")).ToArray();
        Assert.Equal(new[]
        {
            "customer support: started, language " + supportLanguage,
            "crash reporting: debug mode on", "crash reporting: started", "crash reporting: uncaught-error handler installed",
            "gameObject is QuorindalSDKListener",
        }, started);
        // The whole call list is compared, so one native call more, fewer or in another place
        // fails the test. The row {1, 7}, for example, expects requestCountryCode("CN") and
        // requestABServer("7").
        Assert.Equal(new[]
        {
            "getDeviceID()", "setOrvaneGameObjectName(\"QuorindalSDKListener\")", "requestDebug(\"1\")", "setPackageName(\"com.vantorel.ferrox\")",
            $"requestCountryCode(\"{nativeLanguage}\")", $"requestABServer(\"{nativeOperation}\")", "requestInit(\"19\", \"1\")", "requestInitAdSDK()",
        }, Native.Calls.Select(c => c.ToString()));
        Assert.NotNull(GameBasic.Support);
        Assert.NotNull(GameBasic.SDK);
    }

    [Fact]
    public void InitRecordsTheConfigurationVersionsAndPathsAndTakesTheNativeDeviceId()
    {
        // Set to a value unlike the native one, so that the check of DeviceID below shows which of
        // the two was kept.
        Device.DeviceUniqueIdentifier = "engine-id";
        var config = Config("""{"AppVersion": "1.2.3"}""");

        GameBasic.Init(config, true, "b7");

        Assert.Same(config, GameBasic.StageConfig);
        Assert.Equal((true, "b7", "1.2.3", 2), (GameBasic.BundleMode, GameBasic.BundleVersion, GameBasic.AppVersion, GameBasic.App2VersionState));
        Assert.Equal(DesktopNativeSdk.DeviceId, GameBasic.DeviceID);
        Assert.Equal(PersistentFolder + "/HotUpdate", GameBasic.PersistentDataPath);
        Assert.Equal(PersistentFolder + "/Bundles", GameBasic.AssetBundlesPath);
        Assert.Equal(PersistentFolder + "/HotUpdate/UnBundles/Audio", GameBasic.AudioAddPath);
        Assert.Equal(StreamingFolder + "/Streaming", GameBasic.StreamingDataPath);
        Assert.Equal(StreamingFolder + "/Streaming/UnBundles/Audio", GameBasic.AudioBasePath);
        Assert.Equal((-1, false), (Device.SleepTimeout, Device.RunInBackground));
        Assert.Equal("MontserratAlternates-Bold-12", UIConfig.DefaultFont);
        // The size is set here so that the expected factor of 2 belongs to 1500 by 2000 and not to
        // whatever size the screen had before.
        UIRoot.Inst.SetScreenSize(1500, 2000);
        Assert.Equal(2f, UIRoot.Inst.ContentScaleFactor);
    }

    [Fact]
    public void AnEmptyNativeDeviceIdStillReplacesTheEngines()
    {
        Device.DeviceUniqueIdentifier = "engine-id";
        // An empty result, unlike an unset one, tells apart code that takes the native id as it
        // comes from code that falls back to "engine-id" when it is empty.
        Native.ScriptResult("getDeviceID", "");

        GameBasic.Init(Config(), true, null);

        Assert.Equal("", GameBasic.DeviceID);
    }

    /// <summary>
    /// Null and empty text both fall through to the device's ASTC support. Other text is kept
    /// unchecked: "etc2" wins on a device with ASTC, and "pvrtc-any" is passed through as it is.
    /// </summary>
    [Theory]
    [InlineData(null, false, "etc2")]
    [InlineData(null, true, "astc6")]
    [InlineData("", true, "astc6")]
    [InlineData("etc2", true, "etc2")]
    [InlineData("pvrtc-any", false, "pvrtc-any")]
    public void TextureFormatIsTheStoredTextOrFollowsAstcSupport(string? stored, bool astc, string expected)
    {
        if (stored != null) Prefs.SetString("textureFormat", stored);
        Device.SupportedTextureFormats = astc ? new HashSet<int> { 48, 49, 50, 51, 52 } : new HashSet<int> { 45, 46, 47 };

        GameBasic.Init(Config(), true, null);

        Assert.Equal(expected, GameBasic.TextureFormat);
    }

    [Fact]
    public void ASecondInitChangesNothingAndStartsNoServiceAgain()
    {
        var first = Config("""{"AppVersion": "1.0.0"}""");
        GameBasic.Init(first, true, "one");
        // These values are taken after the first Init and compared after the second. The language
        // preference is then set to 1, which would give CN if Init read it again, so EN below
        // proves that it did not.
        var calls = Native.Calls.Count;
        var support = GameBasic.Support;
        var sdk = GameBasic.SDK;
        var lines = Logs.Lines.Count;
        Prefs.SetInt("LanguageState", 1);

        GameBasic.Init(Config("""{"AppVersion": "2.0.0", "Opreation": 2}"""), false, "two");

        Assert.Same(first, GameBasic.StageConfig);
        Assert.Equal((true, "one", "1.0.0", GameLanguageType.EN), (GameBasic.BundleMode, GameBasic.BundleVersion, GameBasic.AppVersion, GameBasic.LanguageType));
        Assert.Same(support, GameBasic.Support);
        Assert.Same(sdk, GameBasic.SDK);
        Assert.Equal(calls, Native.Calls.Count);
        Assert.Equal(lines, Logs.Lines.Count);
    }

    /// <summary>
    /// The "{}" row with bundle mode on gives true, so UpdateFromRemote counts as true when the
    /// JSON leaves it out. Bundle mode off gives false even then, and an unknown key does not upset
    /// the reading.
    /// </summary>
    [Theory]
    [InlineData("{}", true, true)]
    [InlineData("""{"UpdateFromRemote": false}""", true, false)]
    [InlineData("""{"UseSDK": false, "Unknown": 3}""", true, true)]
    [InlineData("{}", false, false)]
    public void ShouldHotUpdateIsFalseBeforeInitThenBundleModeAndUpdateFromRemote(string json, bool bundleMode, bool expected)
    {
        // Checked for every row, so it also holds where the value turns true after Init.
        Assert.False(GameBasic.ShouldHotUpdate);
        var config = Config(json);
        // No row names these two settings, so this checks their defaults.
        Assert.Equal((true, true), (config.ShowGuide, config.OpenGM));

        GameBasic.Init(config, bundleMode, null);

        Assert.Equal(expected, GameBasic.ShouldHotUpdate);
    }
}
