/*
 * Gives the game one object through which it reaches the platform's native SDK. A call goes from
 * here to QuorindalSDKImp, which hands it to the Android call layer, and that layer calls a Java
 * method on the current activity. Query methods return their answer directly. The void methods
 * return nothing, and news from the native SDK comes as JSON messages to the object that carries
 * the registered listener. The facade has no instance state, so whatever is set through it is kept
 * further down, and it passes arguments on unchecked, null included.
 */
using Quorindal.Engine;

namespace Quorindal.Platform.SDK;

/// <summary>
/// The native SDK facade: the game's set of platform operations. It shapes a few arguments (the camera flag,
/// two argument orders, the three calls of <see cref="init"/>, the ASTC test) and forwards everything else as it is.
/// </summary>
public class QuorindalSDK
{
    /// <summary>
    /// These values are plain static fields, not constants, so they cannot serve as case labels,
    /// attribute arguments or default parameter values. Methods that take a channel, such as login,
    /// bind and unbind, accept free text and forward it as it is, so a misspelt name compiles and
    /// is not caught in this class.
    /// </summary>
    public static string FACEBOOK = "facebook";
    public static string GOOGLE = "google";
    public static string APPLE = "apple";
    public static string LINE = "line";
    public static string VK = "vk";
    public static string GPG = "gpg";
    public static string TOURIST = "tourist";
    public static string GAMECENTER = "gamecenter";
    public static string LOADING = "loading";
    public static string LOADED = "loaded";
    public static string LOAD_FAILED = "load_failed";
    public static string PLAY_CLOSE = "play_close";
    public static string PLAY_END = "play_end";
    public static string PLAY_FAILED = "play_failed";
    public static string PLAY_SUCCESS = "play_success";
    /// <summary>
    /// Letter case differs within this group: "Release" and "Beta" are capitalised, "formal" and
    /// "advance" are not. An ordinal comparison tells "beta" from "Beta", so pass the field instead
    /// of typing the text.
    /// </summary>
    public static string RELEASE = "Release";
    public static string BETA = "Beta";
    public static string FORMAL = "formal";
    public static string ADVANCE = "advance";

    /// <summary>
    /// Stays null until the first getInstance call creates the object; nothing in this class resets
    /// it afterwards.
    /// </summary>
    private static QuorindalSDK? _instance;

    /// <summary>Engine texture-format codes of ASTC with blocks of 4x4, 5x5, 6x6, 8x8, 10x10 and 12x12 texels.</summary>
    private static readonly int[] AstcFormats = { 48, 49, 50, 51, 52, 53 };

    /// <summary>
    /// An object made directly acts like the shared one, because there are no instance fields and
    /// both reach the same QuorindalSDKImp.
    /// </summary>
    public QuorindalSDK() { }

    public static QuorindalSDK getInstance() => _instance ??= new QuorindalSDK();

    /// <summary>
    /// Looked up on each use, so the forwarding object is created by the first call that needs it.
    /// QuorindalSDKImp itself declares setListener, openChatModule and openFAQ; the other methods
    /// called through this property come from its base, ForwardingLayer.
    /// </summary>
    private static QuorindalSDKImp Imp => QuorindalSDKImp.getInstance();

    // Set-up
    public void setListener(QuorindalSDKListener? listener) => Imp.setListener(listener);
    public void setDebug(bool isDebug) => Imp.setDebug(isDebug);
    public void setPackName(string? packName) => Imp.setPackName(packName);

    /// <summary>
    /// The country code and the operation are sent first, so both have already been passed down
    /// when the native init runs; keep this order. The last two parameters do not reach Imp.init:
    /// init("app", "ch", "op", "US") becomes setCountryCode("US"), setTest("op"), init("app",
    /// "ch").
    /// </summary>
    public void init(string? platAppId, string? platChannel, string? operation, string? country_code_operation)
    {
        Imp.setCountryCode(country_code_operation);
        Imp.setTest(operation);
        Imp.init(platAppId, platChannel);
    }

    /// <summary>
    /// Separate from init, which does not make this call, so a game that uses adverts has to make
    /// it as well.
    /// </summary>
    public void initAdSDK() => Imp.initAdSDK();
    /// <summary>
    /// Sends the same setTest call as the second step of init, so the operation can be sent again
    /// without repeating the country code or the native init.
    /// </summary>
    public void setOperation(string? operation) => Imp.setTest(operation);
    public void setDeviceId(string? deviceId) => Imp.setDeviceId(deviceId);
    public void needShowLoginLoading(bool showLoading) => Imp.needShowLoginLoading(showLoading);
    public void enterGame(string? channel) => Imp.enterGame(channel);
    public void setGameInfo(string? account_id, string? role_id, string? server_id) => Imp.setGameInfo(account_id, role_id, server_id);
    /// <summary>
    /// All six parameters are strings, so two swapped arguments still compile. Keep the order the
    /// same here and in the call below it.
    /// </summary>
    public void setOtherInfo(string? idfa, string? idfv, string? af_sdk_id, string? af_sdk_version, string? device_token, string? res_version) =>
        Imp.setOtherInfo(idfa, idfv, af_sdk_id, af_sdk_version, device_token, res_version);

    // Account
    public void login(string? channel) => Imp.login(channel);
    public bool isBindFacebook() => Imp.isBindFB();
    public bool isBindGoogle() => Imp.isBindGoogle();
    public void loadBindInfo(string? account_id) => Imp.loadBindInfo(account_id);
    public void deleteAccount() => Imp.deleteAccount();
    public void verifyAccount(string? channel) => Imp.verifyAccount(channel);
    public void loginNewAccount() => Imp.loginNewAccount();
    public void bind(string? channel) => Imp.bind(channel);
    public void unbind(string? channel) => Imp.unbind(channel);
    public bool isBindGPG() => Imp.isBindGPG();
    public bool isBindThird(string? channel) => Imp.isBindThird(channel);
    public void StartAuthRealName(string? url) => Imp.StartAuthRealName(url);
    public void logOut() => Imp.logout();
    public bool isBindVK() => Imp.isBindVK();
    /// <summary>
    /// Can be null, so callers need a check before they use the id as text.
    /// </summary>
    public string? userId() => Imp.userId();

    // E-mail
    public void getEmailCode(string? email, string? language) => Imp.getEmailCode(email, language);
    /// <summary>
    /// The code is not judged here and no result is returned; a caller cannot take the return of
    /// this method as proof that the code was right.
    /// </summary>
    public void verifyEmailCode(string? email, string? code) => Imp.verifyEmailCode(email, code);
    public void BindEmail(string? account, string? email, string? password, string? code) => Imp.bindEmail(account, email, password, code);
    public void saveEmailToFirebase(string? email) => Imp.saveEmailToFirebase(email);
    public void unBindEmail(string? auth_token) => Imp.unBindEmail(auth_token);
    public void checkBindEmailStatus(string? account_id) => Imp.checkBindEmailStatus(account_id);
    public void checkBindAccountStatus(string? email) => Imp.checkBindAccountStatus(email);
    public void loginByEmail(string? email, string? password) => Imp.loginByEmail(email, password);
    /// <summary>
    /// Despite its name it takes no e-mail address: the auth_token is the only value sent along
    /// with the new password.
    /// </summary>
    public void updatePwdbyEmail(string? auth_token, string? password) => Imp.updatePwd(auth_token, password);

    // Store
    public void pay(string? goodsId, string? cpOrderId, string? serverId, string? roleId) => Imp.pay(goodsId, cpOrderId, serverId, roleId);

    /// <summary>Sent with the product id last.</summary>
    public void iptCoinsPay(string? goodsId, string? cpOrderId, string? serverId, string? roleId) => Imp.iptCoinsPay(cpOrderId, serverId, roleId, goodsId);

    /// <summary>
    /// Despite the "All" in the name, the request carries the ids given by the caller. They travel
    /// as one string, which is neither split nor checked here.
    /// </summary>
    public void loadAllSkuDetails(string? ids) => Imp.loadSkuDetails(ids);
    public void loadSubscribeDetail(string? ids) => Imp.loadSubscribeDetail(ids);
    public void openSubsCenter(string? goodid) => Imp.openSubsCenter(goodid);
    public void initStoreKitConversion(string? configString) => Imp.initStoreKitConversion(configString);
    public void changeStoreKitConversion(string? type, string? value) => Imp.changeStoreKitConversion(type, value);
    public void VerifyFlexionOrder(string? parms) => Imp.verifyflexionorder(parms);

    // Adverts
    public void showAd(string? adunitID) => Imp.showAd(adunitID);
    /// <summary>
    /// Answers at once with a bool, whereas showAd returns nothing, so ask here before showing an
    /// advert.
    /// </summary>
    public bool isReady(string? adunitID) => Imp.isReady(adunitID);

    // Events
    public void getFireBaseToken() => Imp.getFireBaseToken();
    public void firebaseEvent(string? eventName, string? key, string? values) => Imp.firebaseEvent(eventName, key, values);
    /// <summary>
    /// Takes the attributes as one ready-made JSON text, where firebaseEvent takes a key and its
    /// values as two strings. The text is not parsed here, so malformed JSON passes through this
    /// class unnoticed.
    /// </summary>
    public void firebaseEventMoreAttribute(string? eventName, string? jsonValues) => Imp.firebaseEventMoreAttribute(eventName, jsonValues);
    public void set_ios_af_params(string? af_dev_key, string? af_app_id) => Imp.set_ios_af_params(af_dev_key, af_app_id);
    public void trackEventMoreAttribute(string? eventName, string? eventInfo) => Imp.trackEventMoreAttribute(eventName, eventInfo);
    public void trackEvent(string? eventName, string? eventKey, string? eventValue) => Imp.trackEvent(eventName, eventKey, eventValue);
    public string? getAdId() => Imp.getAdId();
    public string? getAppsflyerID() => Imp.getAppsflyerID();
    /// <summary>
    /// Also a start-up call of its own that init does not make.
    /// </summary>
    public void initDotSDK(int environmentType, string? streamPrefix, string? gameId) => Imp.initDotDataSDK(environmentType, streamPrefix, gameId);
    public void dotEvent(string? eventName, string? roleId, string? extension) => Imp.dotEvent(eventName, roleId, extension);

    // Share and media
    public void shareAttribution(string? serverId, string? roleId) => Imp.shareAttribution(serverId, roleId);
    public void share(int activityId, string? serverId, string? roleId) => Imp.share(activityId, serverId, roleId);
    public void callSDKShare(string? imgUrl) => Imp.callSDKShare(imgUrl);
    public void NativeShare(string? path) => Imp.nativeshare(path);
    /// <summary>
    /// The native side gets text instead of a bool: selectPic(true) sends "1" and selectPic(false)
    /// sends "2".
    /// </summary>
    public void selectPic(bool isCamera) => Imp.selectPic(CameraFlag(isCamera));
    public void selectCustomPic(bool isCamera, int width, int height) => Imp.selectCustomPic(CameraFlag(isCamera), width, height);
    public void uploadFile(string? filePath) => Imp.UploadFile(filePath);

    // Forum and survey
    public void showForum(int topMargin, int marginLeft, int marginRight, int marginBottom, string? url) =>
        Imp.showForum(topMargin, marginLeft, marginRight, marginBottom, url);
    public void closeForum() => Imp.closeForum();
    public void goBack() => Imp.goback();
    public void reload() => Imp.reload();
    public void goForWard() => Imp.goForWard();
    public void loadQuestionData(string? queJson) => Imp.loadQuestionData(queJson);
    public void openQuesitonWeb() => Imp.openQuesitonWeb();

    // Chat
    public void initChatConfig(int environmentType, string? appKey, string? gameId, int languageId) => Imp.initConfig(environmentType, appKey, gameId, languageId);

    /// <summary>Sent with the login type second, before the head image and the nick name.</summary>
    public void openChatModule(bool isDev, string? head_base64, string? nickName, string? type, string? app_key, string? account_user_id, string? cp_account_id, string? cp_active_player_id, string? serverId) =>
        Imp.openChatModule(isDev, type, head_base64, nickName, app_key, account_user_id, cp_account_id, cp_active_player_id, serverId);

    /// <summary>
    /// Keeps the caller's argument order, unlike openChatModule above, which moves the type
    /// forward.
    /// </summary>
    public void openFAQ(bool isDev, string? appkey, string? payer_id, string? language_id) => Imp.openFAQ(isDev, appkey, payer_id, language_id);

    // Device
    public string? getDeviceLanguage() => Imp.getDeviceLanguage();
    public bool copyData(string? content) => Imp.copyData(content);
    public void showToast(string? msg) => Imp.showToast(msg);
    public bool isWindowPlatform() => Imp.isWindowPlatform();
    public void startDiagnosisNetwork(string? url) => Imp.startDiagnosisNetwork(url);
    public string? getDeviceId() => Imp.getDeviceId();
    public string? getDeviceManuf() => Imp.getDeviceManuf();
    public string? getDeviceModel() => Imp.getDeviceModel();
    public string? channelName() => Imp.channelName();
    public string? channelVersion() => Imp.channelVersion();
    public int channelType() => Imp.channelType();
    public string? SDKVersion() => Imp.SDKVersion();
    /// <summary>
    /// Declared as never null, unlike getDeviceLanguage and the other nullable device queries, so
    /// callers get no compiler warning when they use the result directly.
    /// </summary>
    public string sDKGetCountry() => Imp.getCountry();

    /// <summary>Tells the native SDK whether the device supports every ASTC block size.</summary>
    public void checkDeviceSupportASTC() => Imp.ISSupportASTC(SupportsAllAstc());

    /// <summary>The same test, answered here without a native call.</summary>
    public bool ISSupportASTC() => SupportsAllAstc();

    // Other
    public bool openURL(string? url) => Imp.openURL(url);
    public string getOpenAppUrl() => Imp.getOpenAppUrl();

    /// <summary>
    /// Shared by selectPic and selectCustomPic so that both send the same codes. The false case is
    /// "2", not "0", so do not replace this with a plain bool-to-number conversion.
    /// </summary>
    private static string CameraFlag(bool isCamera) => isCamera ? "1" : "2";

    /// <summary>Asks about each format in order and stops at the first one the device lacks.</summary>
    private static bool SupportsAllAstc() => AstcFormats.All(Device.SupportsTextureFormat);
}
