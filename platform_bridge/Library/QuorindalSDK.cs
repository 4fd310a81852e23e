using Quorindal.Engine;
using Quorindal.Platform.SDK;
using Facade = Quorindal.Platform.SDK.QuorindalSDK;

namespace Quorindal.Library.SDK;

/// <summary>
/// The high-level entry to the native SDK: creates the listener object, runs the native start sequence, forwards
/// requests to the facade (storing a callback first where the reply needs one), and stores reply callbacks.
/// </summary>
public class QuorindalSDK
{
    private readonly QuorindalSDKListener _listener;

    /// <summary>
    /// Creates the listener object named <paramref name="listenerName"/> and starts the native SDK; its
    /// "onInitSuccess" or "onInitFailed" reply reaches <paramref name="initSuccess"/> or <paramref name="initFail"/>.
    /// </summary>
    public QuorindalSDK(string platAppID, string platChannel, string afID, string operation, string language, string listenerName, Action? initSuccess, Action? initFail)
    {
        _listener = new EngineObject(listenerName).AddComponent<QuorindalSDKListener>();
        _listener.ActionInitSuccess = _ => initSuccess?.Invoke();
        _listener.ActionInitFailed = _ => initFail?.Invoke();
        var sdk = Facade.getInstance();
        sdk.setListener(_listener);
        sdk.setDebug(true);
        sdk.setPackName(afID);
        sdk.init(platAppID, platChannel, operation, language);
        sdk.initAdSDK();
    }

    /// <summary>
    /// Opens an http or https address in the system's browser and tells whether it did; on an iPhone it returns
    /// the facade's answer and opens nothing.
    /// </summary>
    public bool OpenURL(string url) =>
        Device.Platform == RuntimePlatform.IPhonePlayer ? Facade.getInstance().openURL(url) : Browser.OpenUrl(url);

    public void Login(string channel) => Facade.getInstance().login(channel);

    /// <summary>Asks for an e-mail code in the device's language.</summary>
    public void GetEmailCode(string email)
    {
        var sdk = Facade.getInstance();
        sdk.getEmailCode(email, sdk.getDeviceLanguage());
    }

    public void VerifyEmailCode(string email, string code, Action<string>? actionVerifyEmailCode)
    {
        _listener.ActionVerifyEmailCode = actionVerifyEmailCode;
        Facade.getInstance().verifyEmailCode(email, code);
    }

    /// <summary>Binds the e-mail address by code; no password is sent.</summary>
    public void BindEmail(string account, string email, string code) => Facade.getInstance().BindEmail(account, email, "", code);

    public void LoadQuestionData(string questJson, Action<string>? loadCallback)
    {
        _listener.ActionLoadQuestion = loadCallback;
        Facade.getInstance().loadQuestionData(questJson);
    }

    public void OpenQuestionWeb(Action<string>? finishedCallback)
    {
        _listener.ActionFinishQuestion = finishedCallback;
        Facade.getInstance().openQuesitonWeb();
    }

    public void getFirebaseToken(Action<string, string>? callback)
    {
        _listener.ActionGetFirebaseToken = callback;
        Facade.getInstance().getFireBaseToken();
    }

    public void SetActionInitSuccess(Action<string>? action) => _listener.ActionInitSuccess = action;
    public void SetActionInitFailed(Action<string>? action) => _listener.ActionInitFailed = action;
    public void SetActionPaySuccess(Action<string>? action) => _listener.ActionPaySuccess = action;
    public void SetActionVerifyFail(Action<string>? action) => _listener.ActionVerifyFail = action;
    public void SetActionLoadQuestion(Action<string>? action) => _listener.ActionLoadQuestion = action;
    public void SetActionFinishQuestion(Action<string>? action) => _listener.ActionFinishQuestion = action;
    public void SetActionVerifyEmailCode(Action<string>? action) => _listener.ActionVerifyEmailCode = action;
    public void SetActionLoginSuccess(Action<string, ReceiveData>? action) => _listener.ActionLoginSuccess = action;
    public void SetActionBindSuccess(Action<string, ReceiveData>? action) => _listener.ActionBindSuccess = action;
    public void SetActionUnBindSuccess(Action<string, ReceiveData>? action) => _listener.ActionUnBindSuccess = action;
    public void SetActionVerifySuccess(Action<string, ReceiveData>? action) => _listener.ActionVerifySuccess = action;
    public void SetActionGetFirebaseToken(Action<string, string>? action) => _listener.ActionGetFirebaseToken = action;
    public void SetActionReceiveShopData(Action<string, ReceiveShopGoods>? action) => _listener.ActionReceiveShopData = action;
    public void SetActionLoginFail(Action<string, ReceiveFailedData>? action) => _listener.ActionLoginFail = action;
    public void SetActionBindFail(Action<string, ReceiveFailedData>? action) => _listener.ActionBindFail = action;
    public void SetActionUnBindFail(Action<string, ReceiveFailedData>? action) => _listener.ActionUnBindFail = action;
    public void SetActionPayFail(Action<string, ReceiveFailedData>? action) => _listener.ActionPayFail = action;
    public void SetActionPayCancel(Action<string, ReceiveFailedData>? action) => _listener.ActionPayCancel = action;
    public void SetActionRewardAdLoadStateChange(Action<string, ReceiveSlotData>? action) => _listener.ActionRewardAdLoadStateChange = action;
    public void SetActionRewardAdPlayStateChange(Action<string, ReceiveSlotData>? action) => _listener.ActionRewardAdPlayStateChange = action;
    public void SetActionSimpleHead(Action<string, SimpleHeadData>? action) => _listener.ActionSimpleHead = action;
    public void SetActionDiagnosisNetworkEnd(Action<string, NetworkEndData>? action) => _listener.ActionDiagnosisNetworkEnd = action;
}
