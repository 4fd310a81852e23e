/*
 * Carries the SDK's operations from C# to Java on Android. The constructor fetches the engine
 * player's current activity once, and that one reference serves the instance's later calls. An
 * operation picks its Java method from NativeSdkMethods, then goes through Call when nothing comes
 * back or through Read when the result is returned directly. RegisterListener has to run before an
 * operation whose outcome arrives as a message, since it hands Java the name of the object that
 * hears them. Such messages do not return through this class; they reach the listener's
 * QuorNativeBack.
 */
using Quorindal.Engine;
using Quorindal.Engine.Native;
using M = Quorindal.Engine.Native.NativeSdkMethods;

namespace Quorindal.Platform.SDK;

/// <summary>
/// The body shared by both Android call layers: each method makes exactly one call of a Java method of the
/// current activity, by name, with its arguments boxed in order, and passes the value read back up unchanged.
/// Nothing here tests or catches anything but <see cref="RegisterListener"/> and <see cref="getConfigValue"/>.
/// </summary>
public abstract class ActivityCallLayer
{
    /// <summary>
    /// Set once and never refreshed: if another activity becomes current later, this instance goes
    /// on using the first one.
    /// </summary>
    private readonly JavaObject? ao;

    /// <summary>
    /// Only a derived class in the same assembly can run this. Because the activity is read here,
    /// an instance created before the player has one keeps null for its whole life.
    /// </summary>
    private protected ActivityCallLayer()
    {
        ao = new JavaClass(EnginePlayer.ClassName).GetStatic<JavaObject>(EnginePlayer.CurrentActivityField);
    }

    /// <summary>Sends the listener object's name, unless the listener or the activity is missing.</summary>
    private protected void RegisterListener(Component? listener)
    {
        // There are two tests because a component can be destroyed while the C# reference to it is
        // still non-null. Null comes first so that IsDestroyed is not read through a null
        // reference.
        if (listener == null || listener.IsDestroyed)
        {
            Log.Error("set QuorindalSDKListener error, listener is null");
            return;
        }
        // The name crosses to Java, not the object, so renaming the owner afterwards leaves Java
        // with the old name until the listener is registered again.
        var name = listener.Owner.Name;
        Log.Info("gameObject is " + name);
        // Tested after the listener, so when both are missing only the listener error is logged.
        // Either failure ends in a log line and a normal return, without an exception for the
        // caller.
        if (ao == null)
        {
            Log.Error("setListener error, current activity is null");
            return;
        }
        Call(M.SetOrvaneGameObjectName, name);
    }

    /// <summary>
    /// The ! only quiets the compiler, so the activity must be non-null here or the call throws. A
    /// lone null text, as in login(null), becomes an array holding one null, because its declared
    /// type is string; a call such as logout() gives an empty array.
    /// </summary>
    private protected void Call(JavaMethod method, params object?[] args) => ao!.Call(method.Name, args);

    /// <summary>
    /// T is the type the result is read as, so it must agree with what the Java method returns. The
    /// operations below use bool, int and string?.
    /// </summary>
    private protected T Read<T>(JavaMethod method, params object?[] args) => ao!.Call<T>(method.Name, args);

    /// <summary>
    /// A null or empty key is answered without touching the activity, so that case works even while
    /// ao is null. A key of blanks, such as " ", still goes to Java.
    /// </summary>
    public string? getConfigValue(string? key) => string.IsNullOrEmpty(key) ? null : Read<string?>(M.GetConfigValue, key);

    // Set-up
    public void isDebug(bool isDebug) => Call(M.RequestDebug, isDebug ? "1" : "2");
    public void setPackageName(string? packName) => Call(M.SetPackageName, packName);
    public void setCountryCode(string? country_code_operation) => Call(M.RequestCountryCode, country_code_operation);
    /// <summary>
    /// Takes a text and not a flag, and gives no answer although its name reads like a question.
    /// </summary>
    public void isTest(string? operation) => Call(M.RequestABServer, operation);
    public void init(string? platAppId, string? channel) => Call(M.RequestInit, platAppId, channel);
    public void initAdSDK() => Call(M.RequestInitAdSDK);
    public void setDeviceId(string? deviceId) => Call(M.SetChatDeviceId, deviceId);
    /// <summary>
    /// Sent as a boolean, unlike the flag of isDebug, which becomes the text "1" for true and "2"
    /// for false.
    /// </summary>
    public void needShowLoginLoading(bool showLoading) => Call(M.NeedShowLoginLoading, showLoading);
    public void enterGame(string? channel) => Call(M.EnterGame, channel);
    public void setGameInfo(string? account_id, string? role_id, string? server_id) => Call(M.SetGameInfo, account_id, role_id, server_id);
    public void setOtherInfo(string? idfa, string? idfv, string? af_sdk_id, string? af_sdk_version, string? device_token, string? res_version) =>
        Call(M.SetOtherInfo, idfa, idfv, af_sdk_id, af_sdk_version, device_token, res_version);

    // Account
    public void login(string? channel) => Call(M.RequestLogin, channel);
    public bool isBindFB() => Read<bool>(M.RequestIsBindFaceBook);
    public bool isBindGoogle() => Read<bool>(M.RequestIsBindGoogle);
    public void loadBindInfo(string? account_id) => Call(M.RequestBindInfo, account_id);
    /// <summary>
    /// Names no account and asks nothing on the C# side, so any confirmation wanted there has to
    /// come before the call.
    /// </summary>
    public void deleteAccount() => Call(M.DeleteAccount);
    public void verifyAccount(string? channel) => Call(M.VerifyAccount, channel);
    public void loginNewAccount() => Call(M.RequestLoginNewAccount);
    public void bind(string? channel) => Call(M.RequestBind, channel);
    public void unbind(string? channel) => Call(M.RequestUnBind, channel);
    public bool isBindGpg() => Read<bool>(M.RequestIsBindGPG);
    public void StartAuthRealName(string? url) => Call(M.StartAuthRealName, url);
    public void logout() => Call(M.RequestLogout);
    public bool isBindVK() => Read<bool>(M.RequestIsBindVK);
    public string? getUserId() => Read<string?>(M.GetUserId);

    // E-mail
    public void getEmailCode(string? email, string? language) => Call(M.GetEmailCode, email, language);
    /// <summary>
    /// Returns nothing: the listener passes the reply's code text to ActionVerifyEmailCode, so that
    /// slot has to be filled first, as the high-level VerifyEmailCode does.
    /// </summary>
    public void verifyEmailCode(string? email, string? code) => Call(M.VerifyEmailCode, email, code);
    public void bindEmail(string? account, string? email, string? password, string? code) => Call(M.BindEmail, account, email, password, code);
    public void unBindEmail(string? auth_token) => Call(M.UnBindEmail, auth_token);
    public void checkBindEmailStatus(string? account_id) => Call(M.CheckBindEmailStatus, account_id);
    public void checkBindAccountStatus(string? email) => Call(M.CheckBindAccountStatus, email);
    public void loginByEmail(string? email, string? password) => Call(M.RequestEmailLogin, email, password);
    public void updatePwd(string? auth_token, string? password) => Call(M.RequestUpdatePwd, auth_token, password);

    // Store
    public void pay(string? goodsId, string? cpOrderId, string? serverId, string? roleId) => Call(M.RequestPay, goodsId, cpOrderId, serverId, roleId);
    /// <summary>
    /// The goods id comes last here but first in pay: pay("g1", "o1", "s1", "r1") corresponds to
    /// iptCoinsPay("o1", "s1", "r1", "g1"). All four are texts, so the compiler cannot catch a
    /// mix-up.
    /// </summary>
    public void iptCoinsPay(string? cpOrderId, string? serverId, string? roleId, string? goodsId) => Call(M.IptCoinsPay, cpOrderId, serverId, roleId, goodsId);
    public void loadSkuDetails(string? ids) => Call(M.RequestSkuDetails, ids);
    public void loadSubscribeDetail(string? ids) => Call(M.RequestSubsDetails, ids);
    public void openSubsCenter(string? goodid) => Call(M.OpenSubsCenter, goodid);
    public void verifyflexionorder(string? parms) => Call(M.VerifyflexionOrder, parms);

    // Adverts
    public void showAd(string? adunitID) => Call(M.ShowAd, adunitID);
    /// <summary>
    /// showAd does not consult this, so a caller that needs to know has to ask before showing.
    /// </summary>
    public bool isReady(string? adunitID) => Read<bool>(M.IsReady, adunitID);

    // Events
    public void getFireBaseToken() => Call(M.GetFireBaseToken);
    /// <summary>
    /// The 3 and 2 at the end of these entries' names match the number of arguments sent, here and
    /// in the trackEvent pair below. Keep entry and argument count together when changing one.
    /// </summary>
    public void firebaseEvent(string? eventName, string? key, string? values) => Call(M.RequestFireBaseEvent3, eventName, key, values);
    public void firebaseEventMoreAttribute(string? eventName, string? jsonValues) => Call(M.RequestFireBaseEvent2, eventName, jsonValues);
    public void trackEventMoreAttribute(string? eventName, string? eventInfo) => Call(M.TrackEvent2, eventName, eventInfo);
    public void trackEvent(string? eventName, string? eventKey, string? eventValue) => Call(M.TrackEvent3, eventName, eventKey, eventValue);
    public string? getAdId() => Read<string?>(M.GetAdId);
    public string? getAppsflyerId() => Read<string?>(M.GetAppsFlyerId);
    public void initDataSDK(int environmentType, string? streamPrefix, string? gameId) => Call(M.InitDataSDK, environmentType, streamPrefix, gameId);
    public void dotEvent(string? eventName, string? roleId, string? extension) => Call(M.AddTrackEvent, eventName, roleId, extension);

    // Share and media
    public void shareAttribution(string? serverId, string? roleId) => Call(M.UploadShareParams, serverId, roleId);
    public void share(int activityId, string? serverId, string? roleId) => Call(M.Share, activityId, serverId, roleId);
    public void callSDKShare(string? imgUrl) => Call(M.RequestCallSDKShare, imgUrl);
    public void sharepic(string? path) => Call(M.SharePic, path);
    public void selectImage(string? type) => Call(M.SelectImage, type);
    public void selectCustomImage(string? type, int width, int height) => Call(M.SelectCustomImage, type, width, height);
    public void uploadFile(string? filePath) => Call(M.UploadFile, filePath);

    // Forum and survey
    public void showForum(int topMargin, int marginLeft, int marginRight, int marginBottom, string? url) =>
        Call(M.ShowCommunity, topMargin, marginLeft, marginRight, marginBottom, url);
    public void closeForum() => Call(M.DismissCommunity);
    /// <summary>
    /// Like closeForum, reload and goForWard, it carries no page or address, and this class does
    /// not track whether a forum is open.
    /// </summary>
    public void goback() => Call(M.GoBack);
    public void reload() => Call(M.Reload);
    public void goForWard() => Call(M.GoForWard);
    public void loadQuestion(string? queJson) => Call(M.LoadQuestionData, queJson);
    public void openQuesitonWeb() => Call(M.RequestOpenWebView);

    // Chat
    public void initConfig(int environmentType, string? appKey, string? gameId, int languageId) => Call(M.InitConfig, environmentType, appKey, gameId, languageId);

    // Device
    public string? getDeviceLanguage() => Read<string?>(M.RequestDeviceLanguage);
    public bool copy(string? content) => Read<bool>(M.Copy, content);
    public void showMsg(string? msg) => Call(M.ShowMsg, msg);
    public bool isWindowPlatform() => Read<bool>(M.IsWindowsPlatForm);
    public void requestCheckNetWork(string? url) => Call(M.RequestCheckNetWork, url);
    /// <summary>
    /// Not the counterpart of setDeviceId, which hands its value to a separate chat entry, so do
    /// not expect to read back here what was set there.
    /// </summary>
    public string? getDeviceId() => Read<string?>(M.GetDeviceID);
    public string? getDeviceManuf() => Read<string?>(M.RequestDeviceManuf);
    public string? getDeviceModel() => Read<string?>(M.RequestDeviceModel);
    public string? getChannelName() => Read<string?>(M.GetChannelName);
    public string? getChannelVersion() => Read<string?>(M.GetChannelVersion);
    public int getChannelType() => Read<int>(M.GetChannelType);
    public string? getSDKVersion() => Read<string?>(M.GetSDKVersion);
    /// <summary>
    /// Tells Java a capability that the caller has already worked out; nothing is checked here.
    /// </summary>
    public void ISSupportASTC(bool isupport) => Call(M.SupportASTC, isupport);

    // Other
    public void exit() => Call(M.RequestExit);
}
