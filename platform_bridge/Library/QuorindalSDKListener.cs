using System.Text.Json;
using Quorindal.Engine;
using Quorindal.Engine.Json;
using Quorindal.Platform.SDK;

namespace Quorindal.Library.SDK;

/// <summary>
/// Turns the native SDK's JSON messages into callbacks: each message is logged (sensitive values masked), its
/// "event_name" picks the one callback slot it belongs to, and that callback gets the event name, a record mapped
/// from the message, or texts taken out of it. It catches nothing: a bad message ends with an error.
/// </summary>
public class QuorindalSDKListener : Quorindal.Platform.SDK.QuorindalSDKListener
{
    private const string Success = "20000";

    /// <summary>Leads the mapper's warning for a null element of a message's list.</summary>
    private const string MapperSource = "SDKMessage";

    /// <summary>The one conversion of a 32-bit JSON integer into a 64-bit field, kept for the process.</summary>
    private static readonly Func<int, long> Int32ToInt64 = value => value;

    internal Action<string>? ActionInitSuccess;
    internal Action<string>? ActionInitFailed;
    internal Action<string>? ActionPaySuccess;
    internal Action<string>? ActionVerifyFail;
    internal Action<string>? ActionLoadQuestion;
    internal Action<string>? ActionFinishQuestion;
    internal Action<string>? ActionVerifyEmailCode;
    internal Action<string, ReceiveData>? ActionLoginSuccess;
    internal Action<string, ReceiveData>? ActionBindSuccess;
    internal Action<string, ReceiveData>? ActionUnBindSuccess;
    internal Action<string, ReceiveData>? ActionVerifySuccess;
    internal Action<string, string>? ActionGetFirebaseToken;
    internal Action<string, ReceiveShopGoods>? ActionReceiveShopData;
    internal Action<string, ReceiveFailedData>? ActionLoginFail;
    internal Action<string, ReceiveFailedData>? ActionBindFail;
    internal Action<string, ReceiveFailedData>? ActionUnBindFail;
    internal Action<string, ReceiveFailedData>? ActionPayFail;
    internal Action<string, ReceiveFailedData>? ActionPayCancel;
    internal Action<string, ReceiveSlotData>? ActionRewardAdLoadStateChange;
    internal Action<string, ReceiveSlotData>? ActionRewardAdPlayStateChange;
    internal Action<string, SimpleHeadData>? ActionSimpleHead;
    internal Action<string, NetworkEndData>? ActionDiagnosisNetworkEnd;

    protected override void OnCreate() => JsonMapper.RegisterImporter(Int32ToInt64);

    /// <summary>The device's system memory in megabytes.</summary>
    public int GetDeviceMemorySize() => Device.SystemMemorySize;

    public override void QuorNativeBack(string result)
    {
        var shown = MessageMask.Mask(result, QuorindalSDKEvent.FIREBASETOKEN);
        Log.Info("SDKMessage ： " + shown);
        using var document = Parse(result);
        var message = document.RootElement;
        if (message.ValueKind != JsonValueKind.Object) throw new JsonException("native message is not a JSON object");
        var eventValue = Required(message, "event_name");
        var eventName = TextOf(eventValue) ?? throw new JsonException("native message has a null \"event_name\"");
        Log.Info("SDKMessage jsonData： " + shown);
        var codeValue = Required(message, "code");
        Log.Info("SDKMessage code： " + MessageMask.Shown(codeValue));
        Dispatch(eventName, eventValue, TextOf(codeValue), message);
    }

    /// <summary>Parses the message; a parse error tells only where the text broke, as the parser's own message quotes it.</summary>
    private static JsonDocument Parse(string result)
    {
        try
        {
            return JsonDocument.Parse(result);
        }
        catch (JsonException e)
        {
            throw new JsonException($"native message is not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {e.BytePositionInLine ?? 0})",
                null, e.LineNumber, e.BytePositionInLine);
        }
    }

    private void Dispatch(string e, JsonElement eventValue, string? code, JsonElement message)
    {
        if (e == QuorindalSDKEvent.INITSUCCESS) ActionInitSuccess?.Invoke(e);
        else if (e == QuorindalSDKEvent.INITFAILED) ActionInitFailed?.Invoke(e);
        else if (e == QuorindalSDKEvent.PAYSUCCESS) ActionPaySuccess?.Invoke(e);
        else if (e == QuorindalSDKEvent.LOGINSUCCESS) Invoke(ActionLoginSuccess, e, message);
        else if (e == QuorindalSDKEvent.BINDSUCCESS) Invoke(ActionBindSuccess, e, message);
        else if (e == QuorindalSDKEvent.UNBINDSUCCESS) Invoke(ActionUnBindSuccess, e, message);
        else if (e == QuorindalSDKEvent.SKUSUCCESS) Invoke(ActionReceiveShopData, e, message);
        else if (e == QuorindalSDKEvent.LOGINFAILED) Invoke(ActionLoginFail, e, message);
        else if (e == QuorindalSDKEvent.PAYFAILED) Invoke(ActionPayFail, e, message);
        else if (e == QuorindalSDKEvent.BINDFAILED) Invoke(ActionBindFail, e, message);
        else if (e == QuorindalSDKEvent.UNBINDFAILED) Invoke(ActionUnBindFail, e, message);
        else if (e == QuorindalSDKEvent.PAYCANCEL) Invoke(ActionPayCancel, e, message);
        else if (e == QuorindalSDKEvent.REWARDADLOADSTATECHANGED) Invoke(ActionRewardAdLoadStateChange, e, message);
        else if (e == QuorindalSDKEvent.REWARDADPLAYSTATECHANGED) Invoke(ActionRewardAdPlayStateChange, e, message);
        else if (e == QuorindalSDKEvent.SIMPEHEAD) Invoke(ActionSimpleHead, e, message);
        else if (e == QuorindalSDKEvent.DIAGNOSISNETWORKEND) Invoke(ActionDiagnosisNetworkEnd, e, message);
        else if (e == QuorindalSDKEvent.QUESTIONINFO) ActionLoadQuestion?.Invoke(NotNull(code, "code"));
        else if (e == QuorindalSDKEvent.FINISHQUESTION) ActionFinishQuestion?.Invoke(e);
        else if (e == QuorindalSDKEvent.VERIFY_EMAIL_CODE) ActionVerifyEmailCode?.Invoke(NotNull(code, "code"));
        else if (e == QuorindalSDKEvent.FIREBASETOKEN)
        {
            if (code == Success) ActionGetFirebaseToken?.Invoke(code, NotNull(TextOf(Required(message, "data")), "data"));
        }
        else if (e == QuorindalSDKEvent.VERIFYRESULT) Verify(e, message);
        else Log.Info("Quorindal SDK: unknown event name:" + MessageMask.Shown(eventValue));
    }

    private void Verify(string e, JsonElement message)
    {
        var head = JsonMapper.ToObject<ReceiveBaseData>(message, MapperSource);
        if (head.code == 20000)
        {
            if (ActionVerifySuccess != null) ActionVerifySuccess(e, JsonMapper.ToObject<ReceiveData>(message, MapperSource));
        }
        else ActionVerifyFail?.Invoke(head.message);
    }

    /// <summary>Maps the message into the callback's record only when the callback is set.</summary>
    private static void Invoke<TRecord>(Action<string, TRecord>? callback, string e, JsonElement message) where TRecord : new()
    {
        if (callback != null) callback(e, JsonMapper.ToObject<TRecord>(message, MapperSource));
    }

    private static JsonElement Required(JsonElement message, string key) =>
        message.TryGetProperty(key, out var value) ? value : throw new JsonException($"native message has no \"{key}\"");

    private static string NotNull(string? text, string key) => text ?? throw new JsonException($"native message has a null \"{key}\"");

    /// <summary>A JSON text unchanged, a number in its decimal form, other values as JSON; null for JSON null.</summary>
    private static string? TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null => null,
        _ => value.GetRawText(),
    };
}
