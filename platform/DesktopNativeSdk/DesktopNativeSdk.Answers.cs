/*
 * Maps the name of a native method to a canned desktop answer: a value handed back as the
 * read-back, reply messages, or neither. Answer is the single entry, and its switch hands logins,
 * bindings, payments and ads to small helpers that build the replies. Those helpers share
 * _account, the account in use, and _gameId, which requestInit sets and which goes into the
 * account data of later replies. BindOutcome, PayOutcome and AdOutcome choose between success,
 * failure and cancellation, so one call can be played through its different endings.
 */
using System.Text.Json.Nodes;

namespace Quorindal.Engine.Native;

/// <summary>What each native method does on a desktop: its read-back and the replies it sends.</summary>
public sealed partial class DesktopNativeSdk
{
    /// <summary>
    /// These codes go into the replies, not the read-backs. Ad replies carry Ok even for
    /// "play_failed", so there the state text tells the outcome.
    /// </summary>
    private const int Ok = 20000;
    private const int Failed = 30001;
    private const int Cancelled = 30002;

    /// <summary>
    /// Null until a login or a successful binding change, and again after logout or deletion. Code
    /// that needs an account regardless falls back to GuestAccount.Load().
    /// </summary>
    private GuestAccount? _account;
    private int _gameId;

    /// <summary>The device id that "getDeviceID" reads back: stable, derived from the engine's device identifier.</summary>
    public static string DeviceId => "desktop-" + GuestAccount.Hash("native-device:" + Device.DeviceUniqueIdentifier)[..32];

    /// <summary>
    /// The "push:" prefix keeps the hashed input different from the one behind DeviceId, though
    /// both start from the same device identifier. The slice needs a hash of at least 40 characters
    /// and throws on a shorter one.
    /// </summary>
    private static string PushToken => "desktop-push-" + GuestAccount.Hash("push:" + Device.DeviceUniqueIdentifier)[..40];

    private Answered Answer(JavaMethod method, object?[] args)
    {
        // Arguments are read by position and only in the case that needs them. A null passes
        // through, but a missing position or an argument that is not a string throws.
        string? Text(int i) => (string?)args[i];
        switch (method.Name)
        {
            case "setOrvaneGameObjectName":
                ListenerName = Text(0);
                return None;
            case "requestInit":
                // Text that is not a whole number in int range gives 0 and initialisation still
                // reports success: "12" gives 12, "abc" or null gives 0.
                _gameId = int.TryParse(Text(0), out var id) ? id : 0;
                return Replies(Message("onInitSuccess", Ok, "init success"));
            case "requestLogin":
                return LoginWith(GuestAccount.Load(), Text(0));
            case "requestEmailLogin":
                return LoginWith(GuestAccount.Load(), "email");
            case "requestLoginNewAccount":
                return LoginWith(GuestAccount.CreateNew(), "tourist");
            case "requestLogout":
                _account = null;
                return None;
            case "getUserId":
                // With no account in use the read-back is the empty text, not null.
                return new Answered(_account?.AccountId.ToString() ?? "");
            case "requestIsBindFaceBook": return IsBound("facebook");
            case "requestIsBindGoogle": return IsBound("google");
            case "requestIsBindGPG": return IsBound("gpg");
            case "requestIsBindVK": return IsBound("vk");
            case "requestBind":
                return BindReply(Text(0) ?? "", "");
            case "bindEmail":
                return BindReply("email", Text(1) ?? "");
            case "requestUnBind":
                return UnbindReply(Text(0) ?? "");
            case "requestBindInfo":
                return Replies(Message("loadBindInfo", Ok, "ok", AccountData(null)));
            case "verifyAccount":
                return Replies(Message("verifyResult", Ok, "verified", AccountData(Text(0))));
            case "deleteAccount":
                GuestAccount.Delete();
                // Forgetting the account along with its deletion keeps later calls from working on
                // the deleted one; they go through GuestAccount.Load() instead.
                _account = null;
                return Replies(Message("deleteResult", Ok, "deleted"));
            case "requestPay":
                return PayReply(Text(0), Text(1));
            case "iptCoinsPay":
                // This method takes its arguments in another order than requestPay: the product id
                // is at position 3 and the order id at 0, swapped here into the order PayReply
                // expects.
                return PayReply(Text(3), Text(0));
            case "requestSkuDetails":
            case "requestSubsDetails":
                return Replies(Message("onQuorSkuSuccess", Ok, "ok", Products(Text(0))));
            case "isReady":
                return new Answered(AdOutcome == NativeOutcome.Success);
            case "showAd":
                // A successful ad sends two replies, "play_success" before "play_close". Any other
                // outcome, cancellation included, sends the single "play_failed".
                return AdOutcome == NativeOutcome.Success
                    ? Replies(AdState(Text(0), "play_success"), AdState(Text(0), "play_close"))
                    : Replies(AdState(Text(0), "play_failed"));
            case "getFireBaseToken":
                return Replies(Message("fireBaseToken", Ok, "ok", PushToken));
            case "getEmailCode":
                return Replies(Message("getEmailCode", Ok, "code sent"));
            case "verifyEmailCode":
                return Replies(Message("verifyEmailCode", Ok, "code accepted"));
            case "checkBindEmailStatus":
                return Replies(Message("checkBindStatus", Ok, "ok"));
            case "checkBindAccountStatus":
                return Replies(Message("checkBindAccountStatus", Ok, "ok"));
            case "requestUpdatePwd":
                return Replies(Message("updatePwdResult", Ok, "ok"));
            case "loadQuestionData":
                return Replies(Message("loadQuestionDataForResult", Ok, "ok"));
            case "requestOpenWebView":
                return Replies(Message("finishExamine", Ok, "ok"));
            case "requestCheckNetWork":
                // Built by hand because the event uses its own field names: the text is under
                // "msg" here, but under "message" in the image reply below.
                return Replies(new JsonObject { ["event_name"] = "diagnosisNetworkEnd", ["code"] = Ok, ["msg"] = "network diagnosis is not available on this desktop" });
            case "selectImage":
            case "selectCustomImage":
                return Replies(new JsonObject { ["event_name"] = "customHead", ["code"] = Failed, ["message"] = "no image picker on this desktop", ["imageResource"] = "" });
            case "showMsg":
                Log.Info("toast: " + Text(0));
                return None;
            case "copy": return new Answered(true);
            case "getDeviceID": return new Answered(DeviceId);
            case "requestDeviceLanguage": return new Answered("en");
            case "requestDeviceManuf": return new Answered("Desktop");
            case "requestDeviceModel": return new Answered(Device.DeviceName);
            case "getChannelName": return new Answered("desktop");
            case "getChannelVersion": return new Answered("1.0.0");
            case "getChannelType": return new Answered(0);
            case "getSDKVersion": return new Answered("desktop-1.0.0");
            case "getAdId": return new Answered("");
            case "getAppsFlyerId": return new Answered("desktop-" + GuestAccount.Hash("attribution:" + Device.DeviceUniqueIdentifier)[..24]);
            case "isWindowsPlatForm": return new Answered(Device.Platform == RuntimePlatform.WindowsPlayer);
            // An unknown key reads back the default value instead of throwing. A null key is
            // turned into the empty text first, since a dictionary lookup rejects null.
            case "getConfigValue": return new Answered(ConfigValues.GetValueOrDefault(Text(0) ?? ""));
            default:
                // An unlisted method name is ignored quietly: no read-back, no reply, no
                // exception.
                return None;
        }
    }

    private static Answered None => new(null);

    /// <summary>
    /// The read-back stays null, so the caller learns the result only from the replies, in the
    /// order given here.
    /// </summary>
    private static Answered Replies(params JsonObject[] replies) => new(null, replies);

    private Answered LoginWith(GuestAccount account, string? channel)
    {
        _account = account;
        return Replies(Message("onQuorLoginSuccess", Ok, "login success", account.ToData(channel, _gameId, DeviceId)));
    }

    /// <summary>
    /// Asks the account from GuestAccount.Load(), not _account, so the check works without a login.
    /// </summary>
    private Answered IsBound(string channel) => new(GuestAccount.Load().IsBound(channel));

    private JsonObject AccountData(string? channel) => (_account ?? GuestAccount.Load()).ToData(channel, _gameId, DeviceId);

    private Answered BindReply(string channel, string email) =>
        AccountChangeReply("bind", "onQuorBindSuccess", "onQuorBindFailed", "onQuorBindCancel", channel, account => account.Bind(channel, email));

    private Answered UnbindReply(string channel) =>
        AccountChangeReply("unbind", "unbindQuorSuccess", "unbindQuorFailed", "onQuorUnBindCancel", channel, account => account.Unbind(channel));

    /// <summary>A binding or an unbinding as <see cref="BindOutcome"/> ends it: the account changes only on success.</summary>
    private Answered AccountChangeReply(string verb, string succeeded, string failed, string cancelled, string channel, Action<GuestAccount> change)
    {
        switch (BindOutcome)
        {
            case NativeOutcome.Success:
                // The change runs before ToData so that the reply describes the account as
                // changed. Storing the account afterwards also means that a binding made before
                // any login leaves it in use, and getUserId then returns its id.
                var account = _account ?? GuestAccount.Load();
                change(account);
                _account = account;
                return Replies(Message(succeeded, Ok, verb + " success", account.ToData(channel, _gameId, DeviceId)));
            case NativeOutcome.Failure:
                return Replies(Message(failed, Failed, verb + " failed"));
            default:
                return Replies(Message(cancelled, Cancelled, verb + " cancelled"));
        }
    }

    /// <summary>
    /// Success echoes both ids so the caller can match the reply to its order; failure and
    /// cancellation carry no ids.
    /// </summary>
    private Answered PayReply(string? goodsId, string? cpOrderId) => PayOutcome switch
    {
        NativeOutcome.Success => Replies(Message("onQuorPaySuccess", Ok, "pay success", new JsonObject { ["productId"] = goodsId, ["cpOrderId"] = cpOrderId })),
        NativeOutcome.Failure => Replies(Message("onQuorPayFailed", Failed, "pay failed")),
        _ => Replies(Message("onQuorPayCancel", Cancelled, "pay cancelled")),
    };

    /// <summary>One store product per comma-separated id, each priced 0.99 USD.</summary>
    private static JsonArray Products(string? ids) => new((ids ?? "")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(productId => (JsonNode)new JsonObject
        {
            // The id doubles as title and description. Blank entries are dropped, so "a, ,b" gives
            // two products and null gives an empty array. The two price fields must agree: 0.99 ×
            // 1,000,000 = 990000 micros.
            ["description"] = productId,
            ["price"] = "$0.99",
            ["price_amount_micros"] = 990000L,
            ["price_currency_code"] = "USD",
            ["productId"] = productId,
            ["title"] = productId,
            ["type"] = "inapp",
        })
        .ToArray());

    private static JsonObject AdState(string? slot, string state) =>
        Message("onRewardPlayStateChanged", Ok, state, new JsonObject { ["gameSlotID"] = slot, ["state"] = state });
}
