/*
 * Offers the SDK's operations to C# callers and hands them to an ActivityCallLayer. A derived
 * class supplies that layer through the Android property, which is read afresh for each forwarded
 * call, so this class holds no state of its own. Names differ between the two layers in places:
 * showToast becomes showMsg and nativeshare becomes sharepic, so trace a call by its body. Results
 * and exceptions from the call layer pass straight up. RegisterListener and getConfigValue have no
 * counterpart here, so a derived class has to offer them where they are needed.
 */
namespace Quorindal.Platform.SDK;

/// <summary>
/// The body shared by both forwarding layers: every operation goes on unchanged to the copy's own Android call
/// layer, except the eight that this build answers itself without a call.
/// </summary>
public abstract class ForwardingLayer
{
    /// <summary>
    /// Keep this clear of the Android property: a base constructor runs before the body of the
    /// derived one, so the override could be read before its class is ready.
    /// </summary>
    private protected ForwardingLayer() { }

    /// <summary>The copy's own Android call layer singleton.</summary>
    private protected abstract ActivityCallLayer Android { get; }

    // Set-up
    public void setDebug(bool isDebug) => Android.isDebug(isDebug);
    /// <summary>
    /// The high-level entry calls the facade's method of this name before init, so keep that order
    /// when changing the start sequence.
    /// </summary>
    public void setPackName(string? packName) => Android.setPackageName(packName);
    public void setCountryCode(string? country_code_operation) => Android.setCountryCode(country_code_operation);
    /// <summary>
    /// Lands in isTest, which expects a text and not a true or false.
    /// </summary>
    public void setTest(string? operation) => Android.isTest(operation);
    /// <summary>
    /// Takes two values, while the high-level entry gives the facade's init four. Operation and
    /// language do not travel through this method; setTest and setCountryCode each carry a text of
    /// their own.
    /// </summary>
    public void init(string? platAppId, string? channel) => Android.init(platAppId, channel);
    /// <summary>
    /// The high-level entry runs this after init. Nothing in this layer enforces that order or
    /// remembers whether init has run.
    /// </summary>
    public void initAdSDK() => Android.initAdSDK();
    public void setDeviceId(string? deviceId) => Android.setDeviceId(deviceId);
    public void needShowLoginLoading(bool showLoading) => Android.needShowLoginLoading(showLoading);
    public void enterGame(string? channel) => Android.enterGame(channel);
    /// <summary>
    /// Role comes before server here, whereas pay, iptCoinsPay, share and shareAttribution take
    /// server before role. All are texts, so swapped arguments still compile.
    /// </summary>
    public void setGameInfo(string? account_id, string? role_id, string? server_id) => Android.setGameInfo(account_id, role_id, server_id);
    public void setOtherInfo(string? idfa, string? idfv, string? af_sdk_id, string? af_sdk_version, string? device_token, string? res_version) =>
        Android.setOtherInfo(idfa, idfv, af_sdk_id, af_sdk_version, device_token, res_version);

    // Account
    public void login(string? channel) => Android.login(channel);
    public bool isBindFB() => Android.isBindFB();
    public bool isBindGoogle() => Android.isBindGoogle();
    public void loadBindInfo(string? account_id) => Android.loadBindInfo(account_id);
    public void deleteAccount() => Android.deleteAccount();
    public void verifyAccount(string? channel) => Android.verifyAccount(channel);
    public void loginNewAccount() => Android.loginNewAccount();
    public void bind(string? channel) => Android.bind(channel);
    public void unbind(string? channel) => Android.unbind(channel);
    public bool isBindGPG() => Android.isBindGpg();
    /// <summary>
    /// The channel is not looked at, so false here does not show that an account is unbound.
    /// isBindFB, isBindGoogle, isBindGPG and isBindVK do ask Java.
    /// </summary>
    public bool isBindThird(string? channel) => false;
    public void StartAuthRealName(string? url) => Android.StartAuthRealName(url);
    public void logout() => Android.logout();
    public bool isBindVK() => Android.isBindVK();
    /// <summary>
    /// Can be null: the call layer reads a nullable text, and neither layer puts a default in its
    /// place.
    /// </summary>
    public string? userId() => Android.getUserId();

    // E-mail
    public void getEmailCode(string? email, string? language) => Android.getEmailCode(email, language);
    public void verifyEmailCode(string? email, string? code) => Android.verifyEmailCode(email, code);
    public void bindEmail(string? account, string? email, string? password, string? code) => Android.bindEmail(account, email, password, code);
    /// <summary>
    /// The address is dropped: nothing is stored, sent or logged, and a null is accepted as well.
    /// </summary>
    public void saveEmailToFirebase(string? email) { }
    public void unBindEmail(string? auth_token) => Android.unBindEmail(auth_token);
    public void checkBindEmailStatus(string? account_id) => Android.checkBindEmailStatus(account_id);
    public void checkBindAccountStatus(string? email) => Android.checkBindAccountStatus(email);
    public void loginByEmail(string? email, string? password) => Android.loginByEmail(email, password);
    public void updatePwd(string? auth_token, string? password) => Android.updatePwd(auth_token, password);

    // Store
    public void pay(string? goodsId, string? cpOrderId, string? serverId, string? roleId) => Android.pay(goodsId, cpOrderId, serverId, roleId);
    public void iptCoinsPay(string? cpOrderId, string? serverId, string? roleId, string? goodsId) => Android.iptCoinsPay(cpOrderId, serverId, roleId, goodsId);
    public void loadSkuDetails(string? ids) => Android.loadSkuDetails(ids);
    public void loadSubscribeDetail(string? ids) => Android.loadSubscribeDetail(ids);
    public void openSubsCenter(string? goodid) => Android.openSubsCenter(goodid);
    /// <summary>
    /// Does nothing, like changeStoreKitConversion below. StoreKit is Apple's purchase framework,
    /// while this class forwards only to Android; the empty bodies let shared code call them
    /// without a platform test.
    /// </summary>
    public void initStoreKitConversion(string? configString) { }
    public void changeStoreKitConversion(string? type, string? value) { }
    public void verifyflexionorder(string? parms) => Android.verifyflexionorder(parms);

    // Adverts
    public void showAd(string? adunitID) => Android.showAd(adunitID);
    /// <summary>
    /// The answer holds for the moment of the call only; it is neither kept here nor used by
    /// showAd.
    /// </summary>
    public bool isReady(string? adunitID) => Android.isReady(adunitID);

    // Events
    public void getFireBaseToken() => Android.getFireBaseToken();
    public void firebaseEvent(string? eventName, string? key, string? values) => Android.firebaseEvent(eventName, key, values);
    public void firebaseEventMoreAttribute(string? eventName, string? jsonValues) => Android.firebaseEventMoreAttribute(eventName, jsonValues);
    /// <summary>
    /// Both values are ignored. On this build they have no effect on trackEvent or getAppsflyerID,
    /// which go to Android.
    /// </summary>
    public void set_ios_af_params(string? af_dev_key, string? af_app_id) { }
    public void trackEventMoreAttribute(string? eventName, string? eventInfo) => Android.trackEventMoreAttribute(eventName, eventInfo);
    public void trackEvent(string? eventName, string? eventKey, string? eventValue) => Android.trackEvent(eventName, eventKey, eventValue);
    public string? getAdId() => Android.getAdId();
    public string? getAppsflyerID() => Android.getAppsflyerId();
    public void initDotDataSDK(int environmentType, string? streamPrefix, string? gameId) => Android.initDataSDK(environmentType, streamPrefix, gameId);
    public void dotEvent(string? eventName, string? roleId, string? extension) => Android.dotEvent(eventName, roleId, extension);

    // Share and media
    public void shareAttribution(string? serverId, string? roleId) => Android.shareAttribution(serverId, roleId);
    public void share(int activityId, string? serverId, string? roleId) => Android.share(activityId, serverId, roleId);
    public void callSDKShare(string? imgUrl) => Android.callSDKShare(imgUrl);
    /// <summary>
    /// Takes a different Java entry from callSDKShare, although both pass a single text. One cannot
    /// stand in for the other.
    /// </summary>
    public void nativeshare(string? path) => Android.sharepic(path);
    public void selectPic(string? type) => Android.selectImage(type);
    public void selectCustomPic(string? type, int width, int height) => Android.selectCustomImage(type, width, height);
    public void UploadFile(string? filePath) => Android.uploadFile(filePath);

    // Forum and survey
    public void showForum(int topMargin, int marginLeft, int marginRight, int marginBottom, string? url) =>
        Android.showForum(topMargin, marginLeft, marginRight, marginBottom, url);
    public void closeForum() => Android.closeForum();
    public void goback() => Android.goback();
    public void reload() => Android.reload();
    public void goForWard() => Android.goForWard();
    public void loadQuestionData(string? queJson) => Android.loadQuestion(queJson);
    /// <summary>
    /// The name's spelling is shared by the call layer and the high-level entry's facade call, so a
    /// rename has to cover them together.
    /// </summary>
    public void openQuesitonWeb() => Android.openQuesitonWeb();

    // Chat
    public void initConfig(int environmentType, string? appKey, string? gameId, int languageId) => Android.initConfig(environmentType, appKey, gameId, languageId);

    // Device
    public string? getDeviceLanguage() => Android.getDeviceLanguage();
    public bool copyData(string? content) => Android.copy(content);
    public void showToast(string? msg) => Android.showMsg(msg);
    public bool isWindowPlatform() => Android.isWindowPlatform();
    /// <summary>
    /// Returns no result. The listener has a separate slot, ActionDiagnosisNetworkEnd, for the
    /// message that reports the end of a diagnosis.
    /// </summary>
    public void startDiagnosisNetwork(string? url) => Android.requestCheckNetWork(url);
    public string? getDeviceId() => Android.getDeviceId();
    public string? getDeviceManuf() => Android.getDeviceManuf();
    public string? getDeviceModel() => Android.getDeviceModel();
    /// <summary>
    /// This and the next three forward to call-layer methods whose names start with get. The texts
    /// may be null, while channelType is a plain int and cannot be.
    /// </summary>
    public string? channelName() => Android.getChannelName();
    public string? channelVersion() => Android.getChannelVersion();
    public int channelType() => Android.getChannelType();
    public string? SDKVersion() => Android.getSDKVersion();
    /// <summary>
    /// A constant that does not come from the device, and never null, unlike getDeviceLanguage,
    /// which passes on whatever Java returns.
    /// </summary>
    public string getCountry() => "";
    public void ISSupportASTC(bool isupport) => Android.ISSupportASTC(isupport);

    // Other
    public bool openURL(string? url) => false;
    /// <summary>
    /// Answered here without a call, like openURL above, whose false is literal: no address is
    /// opened, whatever is passed in.
    /// </summary>
    public string getOpenAppUrl() => "";
    /// <summary>
    /// Only passes the request on. It does not log out or close an open forum first, so a caller
    /// that wants either has to do it before this call.
    /// </summary>
    public void exit() => Android.exit();
}
