using System.Reflection;
using Quorindal.Engine;
using Quorindal.Engine.Services;
using Quorindal.Engine.UI;
using Quorindal.Library.CrashReport;
using Quorindal.Library.Support;
using Quorindal.Library.Utils;
using NativeFacade = Quorindal.Platform.SDK.QuorindalSDK;
using NativeSdk = Quorindal.Library.SDK.QuorindalSDK;

namespace Quorindal.KX1701.Basic;

/// <summary>
/// The process-wide state of the game client (versions, paths, device id, language, texture format, the stage
/// configuration and the platform services) and its one-time start-up, <see cref="Init"/>.
/// </summary>
public partial class GameBasic
{
    public static bool BundleMode { get; private set; }
    public static string? BundleVersion { get; private set; }
    public const string PackageName = "com.quorindal.k1701";
    public static string? AppVersion { get; private set; }
    public static string? ResVersion { get; set; }
    public static string? RemoteResVersion { get; set; }

    /// <summary>Application version against the remote resource version: 1 older (force update), 2 equal, 3 newer.</summary>
    public static int App2VersionState { get; set; }

    public static string? DeviceID { get; set; }

    /// <summary>Application id of the crash-report service, a build setting.</summary>
    public static readonly string CrashReportAppId;

    public static string? TextureFormat { get; private set; }
    public static GameLanguageType LanguageType { get; set; }
    public static ConfigStage? StageConfig;

    /// <summary>Root of the downloaded resources.</summary>
    public static string? PersistentDataPath { get; private set; }

    /// <summary>Root of the packaged resources.</summary>
    public static string? StreamingDataPath { get; private set; }

    public static string? AssetBundlesPath { get; private set; }
    public static string? AudioBasePath { get; private set; }
    public static string? AudioAddPath { get; private set; }
    public static QuorindalSupport? Support { get; private set; }
    public static NativeSdk? SDK { get; private set; }

    /// <summary>The backend HTTP module; never empty.</summary>
    public static GameModuleHttp Http;

    private const int DefWidth = 750;
    private const int DefHeight = 1334;
    private const string ListenerName = "QuorindalSDKListener";
    private static bool _initCompleted;
    private static readonly string SupportKey;
    private static readonly string SupportDomain;
    private static readonly string SupportAppId;
    private static readonly string SupportIosAppId;
    private static readonly Dictionary<string, Assembly> AssembliesLoaded;
    private static readonly string SDKPlatAppId;
    private static readonly string SDKPlatChannel;
    private static readonly string SDKAFID;
    private static readonly string SDKAFDevKey;

    /// <summary>Whether resources are updated from the asset servers in this run.</summary>
    public static bool ShouldHotUpdate => BundleMode && StageConfig!.UpdateFromRemote;

    // The backend slot is filled first; the build settings come from the build's settings file.
    static GameBasic()
    {
        Http = new GameModuleHttp();
        AssembliesLoaded = new Dictionary<string, Assembly>();
        SDKPlatAppId = "19";
        SDKPlatChannel = "1";
        SDKAFID = "com.vantorel.ferrox";
        var settings = ServiceSettings.Current;
        SDKAFDevKey = settings.SDKAFDevKey;
        CrashReportAppId = settings.CrashReportAppId;
        SupportKey = settings.SupportKey;
        SupportDomain = settings.SupportDomain;
        SupportAppId = settings.SupportAppId;
        SupportIosAppId = settings.SupportIosAppId;
    }

    protected GameBasic() { }

    /// <summary>
    /// The one-time start-up: records the configuration, versions, device id, language, texture format and paths,
    /// sets the screen and UI defaults, then starts customer support, crash reporting and the native SDK.
    /// A second call changes nothing; an error ends it where it is raised and it is not run again.
    /// </summary>
    public static void Init(ConfigStage configStage, bool bundleMode, string? bundleVersion)
    {
        if (_initCompleted) return;
        _initCompleted = true;
        ArgumentNullException.ThrowIfNull(configStage);
        BundleMode = bundleMode;
        BundleVersion = bundleVersion;
        StageConfig = configStage;
        AppVersion = configStage.AppVersion;
        App2VersionState = 2;
        DeviceID = Device.DeviceUniqueIdentifier;
        LanguageType = GetLanguageType();
        TextureFormat = GetTextureFormat();
        AudioBasePath = QuorindalUtils.Combine(Device.StreamingAssetsPath, "Streaming/UnBundles/Audio");
        AudioAddPath = QuorindalUtils.Combine(Device.PersistentDataPath, "HotUpdate/UnBundles/Audio");
        AssetBundlesPath = QuorindalUtils.Combine(Device.PersistentDataPath, "Bundles");
        PersistentDataPath = QuorindalUtils.Combine(Device.PersistentDataPath, "HotUpdate");
        DeviceID = NativeFacade.getInstance().getDeviceId();
        StreamingDataPath = QuorindalUtils.Combine(Device.StreamingAssetsPath, "Streaming");
        Device.SleepTimeout = -1;
        Device.RunInBackground = false;
        UIConfig.DefaultFont = "MontserratAlternates-Bold-12";
        UIRoot.Inst.SetContentScaleFactor(DefWidth, DefHeight, ScreenMatchMode.MatchWidth);
        InitSupport(LanguageType);
        QuorindalCrashReport.Init(CrashReportAppId, true);
        InitSDK();
    }

    /// <summary>Back to the state before <see cref="Init"/>, as in a new process.</summary>
    internal static void Reset()
    {
        _initCompleted = false;
        BundleMode = false;
        BundleVersion = AppVersion = ResVersion = RemoteResVersion = DeviceID = TextureFormat = null;
        App2VersionState = 0;
        LanguageType = 0;
        StageConfig = null;
        PersistentDataPath = StreamingDataPath = AssetBundlesPath = AudioBasePath = AudioAddPath = null;
        Support = null;
        SDK = null;
        Http = new GameModuleHttp();
        AssembliesLoaded.Clear();
    }

    private static GameLanguageType GetLanguageType() => Prefs.GetInt("LanguageState", 0) == 1 ? GameLanguageType.CN : GameLanguageType.EN;

    private static string GetTextureFormat()
    {
        var stored = Prefs.GetString("textureFormat", "");
        if (stored != "") return stored;
        return QuorindalUtils.IsSupportAstc() ? "astc6" : "etc2";
    }

    private static string GetLangStrByLangID(int langID) => langID == 1 ? "zh-CN" : "en";

    private static void InitSupport(GameLanguageType languageType)
    {
        if (Support != null) return;
        Support = new QuorindalSupport(SupportKey, SupportDomain, SupportAppId, GetLangStrByLangID((int)languageType));
    }

    private static void InitSDK()
    {
        if (SDK != null) return;
        SDK = new NativeSdk(SDKPlatAppId, SDKPlatChannel, SDKAFID, StageConfig!.Opreation.ToString(), LanguageType.ToString(), ListenerName, null, null);
    }
}
