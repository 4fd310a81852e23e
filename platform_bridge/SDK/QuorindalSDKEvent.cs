/*
 * Names the texts that tell one native message from another. A listener can map a message to
 * ReceiveBaseData first, compare its event_name with these fields, and then pick the record that
 * fits the rest. The texts are part of the agreement with the native SDK, so changing one here
 * alone stops it from matching.
 */
namespace Quorindal.Platform.SDK;

/// <summary>Native event names, as the native SDK sends them under "event_name".</summary>
public class QuorindalSDKEvent
{
    public static string INITSUCCESS = "onInitSuccess";
    public static string INITFAILED = "onInitFailed";
    public static string LOGINSUCCESS = "onQuorLoginSuccess";
    public static string LOGINFAILED = "onQuorLoginFailed";
    public static string CANCELLOGIN = "onQuorCancelLogin";
    public static string BINDSUCCESS = "onQuorBindSuccess";
    public static string BINDFAILED = "onQuorBindFailed";
    public static string BINDCANCEL = "onQuorBindCancel";
    /// <summary>
    /// The three unbind texts follow two patterns: "unbindQuorFailed" and "unbindQuorSuccess", but
    /// "onQuorUnBindCancel" with a capital B. They cannot be built from a common prefix.
    /// </summary>
    public static string UNBINDFAILED = "unbindQuorFailed";
    public static string UNBINDSUCCESS = "unbindQuorSuccess";
    public static string UNBINDCANCEL = "onQuorUnBindCancel";
    public static string PAYSUCCESS = "onQuorPaySuccess";
    public static string PAYFAILED = "onQuorPayFailed";
    public static string PAYCANCEL = "onQuorPayCancel";
    public static string SKUSUCCESS = "onQuorSkuSuccess";
    public static string SKUFAILED = "onQuorSkuFailed";
    public static string FIREBASETOKEN = "fireBaseToken";
    public static string REWARDADLOADSTATECHANGED = "onRewardLoadStateChanged";
    public static string REWARDADPLAYSTATECHANGED = "onRewardPlayStateChanged";
    public static string VERIFYRESULT = "verifyResult";
    /// <summary>
    /// The field name and its text differ here, so search for "customHead" when tracing this
    /// message.
    /// </summary>
    public static string SIMPEHEAD = "customHead";
    public static string BINDINFO = "loadBindInfo";
    public static string QUESTIONINFO = "loadQuestionDataForResult";
    public static string FINISHQUESTION = "finishExamine";
    public static string DIAGNOSISNETWORKEND = "diagnosisNetworkEnd";
    public static string GET_EMAIL_CODE = "getEmailCode";
    public static string CHECK_BIND_STATUS = "checkBindStatus";
    public static string VERIFY_EMAIL_CODE = "verifyEmailCode";
    public static string UPDATE_PWD_RESULT = "updatePwdResult";

    public QuorindalSDKEvent() { }
}
