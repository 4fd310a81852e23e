/*
 * Describes each callable form as a JavaMethod, and resolves a call made by name to one of them.
 * The static fields are the data; All gathers them once by reflection, and Find scans All for the
 * first form whose name, boxed arguments and read-back fit. DesktopNativeSdk.Invoke depends on
 * Find and raises a NoSuchMethodError when it returns null. Static initializers run in textual
 * order, so a new form must be declared above All: below it, the field would still be null when
 * All is built, and Find could then throw on that entry.
 */
namespace Quorindal.Engine.Native;

/// <summary>
/// The native SDK's methods on the activity: the one table of names, parameter types and read-backs that the
/// bridge's call layers call through and the desktop native SDK answers. Two names come in two forms each
/// ("requestFireBaseEvent", "trackEvent"), and "openFAQ" and "openChatModule" in a second form as well.
/// </summary>
public static class NativeSdkMethods
{
    /// <summary>
    /// The return type comes first in each constructor call, then the parameters: B, S means a
    /// string in and a boolean back, "(Ljava/lang/String;)Z". V fits only as a return type, since
    /// no argument is ever classed as Void. Being private, these constants stay out of the
    /// reflection scan.
    /// </summary>
    private const JavaType V = JavaType.Void, S = JavaType.String, I = JavaType.Int, B = JavaType.Boolean;

    // Set-up
    public static readonly JavaMethod SetOrvaneGameObjectName = new("setOrvaneGameObjectName", V, S);
    /// <summary>
    /// The parameter is a string, so passing a boxed true finds no form.
    /// </summary>
    public static readonly JavaMethod RequestDebug = new("requestDebug", V, S);
    public static readonly JavaMethod SetPackageName = new("setPackageName", V, S);
    public static readonly JavaMethod RequestCountryCode = new("requestCountryCode", V, S);
    public static readonly JavaMethod RequestABServer = new("requestABServer", V, S);
    public static readonly JavaMethod RequestInit = new("requestInit", V, S, S);
    public static readonly JavaMethod RequestInitAdSDK = new("requestInitAdSDK", V);
    public static readonly JavaMethod SetChatDeviceId = new("setChatDeviceId", V, S);
    /// <summary>
    /// Takes the boolean and returns nothing, despite reading like a question; asking for a boolean
    /// back finds no form.
    /// </summary>
    public static readonly JavaMethod NeedShowLoginLoading = new("needShowLoginLoading", V, B);
    public static readonly JavaMethod EnterGame = new("enterGame", V, S);
    public static readonly JavaMethod SetGameInfo = new("setGameInfo", V, S, S, S);
    /// <summary>
    /// Six strings in a row: the match checks only count and kind, so swapped arguments pass
    /// unnoticed. A null is accepted for any of them.
    /// </summary>
    public static readonly JavaMethod SetOtherInfo = new("setOtherInfo", V, S, S, S, S, S, S);

    // Account
    public static readonly JavaMethod RequestLogin = new("requestLogin", V, S);
    /// <summary>
    /// A caller must use Call&lt;bool&gt; here, because the read-back is part of the match and a
    /// void call by this name fails.
    /// </summary>
    public static readonly JavaMethod RequestIsBindFaceBook = new("requestIsBindFaceBook", B);
    public static readonly JavaMethod RequestIsBindGoogle = new("requestIsBindGoogle", B);
    public static readonly JavaMethod RequestBindInfo = new("requestBindInfo", V, S);
    public static readonly JavaMethod DeleteAccount = new("deleteAccount", V);
    public static readonly JavaMethod VerifyAccount = new("verifyAccount", V, S);
    public static readonly JavaMethod RequestLoginNewAccount = new("requestLoginNewAccount", V);
    public static readonly JavaMethod RequestBind = new("requestBind", V, S);
    public static readonly JavaMethod RequestUnBind = new("requestUnBind", V, S);
    public static readonly JavaMethod RequestIsBindGPG = new("requestIsBindGPG", B);
    public static readonly JavaMethod StartAuthRealName = new("startAuthRealName", V, S);
    public static readonly JavaMethod RequestLogout = new("requestLogout", V);
    public static readonly JavaMethod RequestIsBindVK = new("requestIsBindVK", B);
    public static readonly JavaMethod GetUserId = new("getUserId", S);

    // E-mail
    public static readonly JavaMethod GetEmailCode = new("getEmailCode", V, S, S);
    public static readonly JavaMethod VerifyEmailCode = new("verifyEmailCode", V, S, S);
    public static readonly JavaMethod BindEmail = new("bindEmail", V, S, S, S, S);
    public static readonly JavaMethod UnBindEmail = new("unBindEmail", V, S);
    public static readonly JavaMethod CheckBindEmailStatus = new("checkBindEmailStatus", V, S);
    /// <summary>
    /// Nothing is read back directly, unlike the "requestIsBind" forms; a result can reach the game
    /// only as a reply message.
    /// </summary>
    public static readonly JavaMethod CheckBindAccountStatus = new("checkBindAccountStatus", V, S);
    public static readonly JavaMethod RequestEmailLogin = new("requestEmailLogin", V, S, S);
    public static readonly JavaMethod RequestUpdatePwd = new("requestUpdatePwd", V, S, S);

    // Store
    public static readonly JavaMethod RequestPay = new("requestPay", V, S, S, S, S);
    /// <summary>
    /// Has the same parameters as "requestPay", so the name alone separates the two.
    /// </summary>
    public static readonly JavaMethod IptCoinsPay = new("iptCoinsPay", V, S, S, S, S);
    public static readonly JavaMethod RequestSkuDetails = new("requestSkuDetails", V, S);
    public static readonly JavaMethod RequestSubsDetails = new("requestSubsDetails", V, S);
    public static readonly JavaMethod OpenSubsCenter = new("openSubsCenter", V, S);
    public static readonly JavaMethod VerifyflexionOrder = new("verifyflexionOrder", V, S);

    // Adverts
    public static readonly JavaMethod ShowAd = new("showAd", V, S);
    /// <summary>
    /// Answers in the call itself, whereas "showAd" returns nothing.
    /// </summary>
    public static readonly JavaMethod IsReady = new("isReady", B, S);

    // Events
    public static readonly JavaMethod GetFireBaseToken = new("getFireBaseToken", V);
    public static readonly JavaMethod RequestFireBaseEvent3 = new("requestFireBaseEvent", V, S, S, S);
    /// <summary>
    /// With two strings, the three-string form above fails on the argument count and Find goes on
    /// to this one. Forms that share a name must differ in parameters or return type, or the later
    /// one is never reached.
    /// </summary>
    public static readonly JavaMethod RequestFireBaseEvent2 = new("requestFireBaseEvent", V, S, S);
    public static readonly JavaMethod TrackEvent2 = new("trackEvent", V, S, S);
    public static readonly JavaMethod TrackEvent3 = new("trackEvent", V, S, S, S);
    public static readonly JavaMethod GetAdId = new("getAdId", S);
    public static readonly JavaMethod GetAppsFlyerId = new("getAppsFlyerId", S);
    /// <summary>
    /// The first argument must be a boxed int: a long, an enum value or the text "1" has no
    /// matching kind and is rejected.
    /// </summary>
    public static readonly JavaMethod InitDataSDK = new("initDataSDK", V, I, S, S);
    public static readonly JavaMethod AddTrackEvent = new("addTrackEvent", V, S, S, S);

    // Share and media
    public static readonly JavaMethod UploadShareParams = new("uploadShareParams", V, S, S);
    public static readonly JavaMethod Share = new("share", V, I, S, S);
    public static readonly JavaMethod RequestCallSDKShare = new("requestCallSDKShare", V, S);
    public static readonly JavaMethod SharePic = new("sharePic", V, S);
    public static readonly JavaMethod SelectImage = new("selectImage", V, S);
    /// <summary>
    /// The two ints cannot be null, because null is classed as a string.
    /// </summary>
    public static readonly JavaMethod SelectCustomImage = new("selectCustomImage", V, S, I, I);
    public static readonly JavaMethod UploadFile = new("uploadFile", V, S);

    // Forum and survey
    public static readonly JavaMethod ShowCommunity = new("showCommunity", V, I, I, I, I, S);
    public static readonly JavaMethod DismissCommunity = new("dismissCommunity", V);
    public static readonly JavaMethod GoBack = new("goBack", V);
    public static readonly JavaMethod Reload = new("reload", V);
    /// <summary>
    /// The capital W belongs to the name; names are compared case-sensitively, so "goForward" finds
    /// nothing.
    /// </summary>
    public static readonly JavaMethod GoForWard = new("goForWard", V);
    public static readonly JavaMethod LoadQuestionData = new("loadQuestionData", V, S);
    public static readonly JavaMethod RequestOpenWebView = new("requestOpenWebView", V);

    // Chat
    public static readonly JavaMethod InitConfig = new("initConfig", V, I, S, S, I);
    public static readonly JavaMethod OpenChatModule = new("openChatModule", V, B, S, S, S, S, S, S, S, S);
    /// <summary>
    /// Nine and eleven parameters separate the "openChatModule" forms, and four and five the
    /// "openFAQ" forms. The first argument differs too, a boolean here and an int in the longer
    /// forms, so true with three strings resolves to this one.
    /// </summary>
    public static readonly JavaMethod OpenFAQ = new("openFAQ", V, B, S, S, S);

    /// <summary>The second bridge copy's form: environment type, game id, language id, then eight texts.</summary>
    public static readonly JavaMethod OpenChatModule11 = new("openChatModule", V, I, S, I, S, S, S, S, S, S, S, S);

    /// <summary>The second bridge copy's form: environment type, app key, player id, language id, game id.</summary>
    public static readonly JavaMethod OpenFAQ5 = new("openFAQ", V, I, S, S, I, S);

    // Device
    public static readonly JavaMethod RequestDeviceLanguage = new("requestDeviceLanguage", S);
    /// <summary>
    /// Reads back a boolean, so even a caller that ignores the result must ask for one; a plain
    /// void Call does not match.
    /// </summary>
    public static readonly JavaMethod Copy = new("copy", B, S);
    public static readonly JavaMethod ShowMsg = new("showMsg", V, S);
    public static readonly JavaMethod IsWindowsPlatForm = new("isWindowsPlatForm", B);
    public static readonly JavaMethod RequestCheckNetWork = new("requestCheckNetWork", V, S);
    public static readonly JavaMethod GetDeviceID = new("getDeviceID", S);
    public static readonly JavaMethod RequestDeviceManuf = new("requestDeviceManuf", S);
    public static readonly JavaMethod RequestDeviceModel = new("requestDeviceModel", S);
    public static readonly JavaMethod GetChannelName = new("getChannelName", S);
    public static readonly JavaMethod GetChannelVersion = new("getChannelVersion", S);
    /// <summary>
    /// The one channel getter here that reads back an int; Call&lt;string&gt; finds no form, though
    /// it works for the name and version getters above.
    /// </summary>
    public static readonly JavaMethod GetChannelType = new("getChannelType", I);
    public static readonly JavaMethod GetSDKVersion = new("getSDKVersion", S);
    /// <summary>
    /// The boolean goes in rather than coming back: the signature is "(Z)V".
    /// </summary>
    public static readonly JavaMethod SupportASTC = new("supportASTC", V, B);

    // Other
    public static readonly JavaMethod RequestExit = new("requestExit", V);
    /// <summary>
    /// The key goes in as a string and the value comes back as one, so a caller that needs a number
    /// must parse it.
    /// </summary>
    public static readonly JavaMethod GetConfigValue = new("getConfigValue", S, S);

    /// <summary>Every form above, in declaration order.</summary>
    public static IReadOnlyList<JavaMethod> All { get; } = typeof(NativeSdkMethods)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.FieldType == typeof(JavaMethod))
        .OrderBy(f => f.MetadataToken)
        .Select(f => (JavaMethod)f.GetValue(null)!)
        .ToArray();

    /// <summary>The form of <paramref name="name"/> that takes these arguments and this read-back, or null.</summary>
    public static JavaMethod? Find(string name, IReadOnlyList<object?> args, JavaType readBack) =>
        All.FirstOrDefault(m => m.Name == name && m.Accepts(args, readBack));
}
