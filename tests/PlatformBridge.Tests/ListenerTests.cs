/*
 * Sends JSON texts to the listener's QuorNativeBack and checks which callback runs, what record it
 * gets and what is logged. The constructor attaches a listener to a named engine object and gives
 * it recording callbacks, which write a line of text into _got; the tests compare that list and
 * the captured log. A handled message first logs three information lines (the message, its JSON
 * data and its code), and the fixed line indexes in the tests rest on that. Most tests call the
 * listener directly, so its exceptions reach them, while others go through the engine's messaging
 * or the scripted native SDK.
 */
using System.Text.Json;
using Quorindal.Engine;
using Quorindal.Platform.SDK;
using Xunit;
using Listener = Quorindal.Library.SDK.QuorindalSDKListener;

namespace Quorindal.PlatformBridge.Tests;

/// <summary>Native messages and the one callback each reaches, with the records it carries.</summary>
public class ListenerTests : BridgeTest
{
    /// <summary>
    /// The inside of an account record, without braces, as it looks when the message supplies none
    /// of its fields: numbers become 0, texts become empty and the list becomes [] instead of null.
    /// </summary>
    private const string DefaultAccount = "\"account_id\":0,\"bind_infos\":[],\"channel\":0,\"game_id\":0,\"sign\":\"\",\"timestamp\":0,\"unbind_id\":\"\"";

    /// <summary>
    /// The callbacks' texts in the order they ran; xUnit builds a new test object for each case, so
    /// it starts empty.
    /// </summary>
    private readonly List<string> _got = new();
    private readonly Listener _listener;

    public ListenerTests()
    {
        // Messages from the engine find the listener by this object name, so it must equal the
        // name used with Messaging.Deliver and setOrvaneGameObjectName below.
        _listener = new EngineObject("QuorindalSDKListener").AddComponent<Listener>();
        SetEveryCallback(_listener);
    }

    /// <summary>
    /// Null expects no callback. Fields the record does not know, such as "extra" and "more",
    /// disappear, and a null message becomes empty text. An absent data stays null, while an empty
    /// data object is filled with defaults. The price 12990000000 needs more than 32 bits. A
    /// verifyEmailCode or fireBaseToken event takes its code as text too, but fireBaseToken calls
    /// back only for 20000, and verifyResult chooses between success and failure by its code.
    /// </summary>
    [Theory]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0}", "InitSuccess(onInitSuccess)")]
    [InlineData("{\"event_name\":\"onInitFailed\",\"code\":30001,\"message\":\"x\"}", "InitFailed(onInitFailed)")]
    [InlineData("{\"event_name\":\"onQuorPaySuccess\",\"code\":20000,\"data\":{}}", "PaySuccess(onQuorPaySuccess)")]
    [InlineData("{\"event_name\":\"onQuorLoginSuccess\",\"code\":20000,\"message\":\"ok\",\"extra\":[1],\"data\":{\"account_id\":7,\"bind_infos\":[{\"bind_time\":5,\"channel\":\"google\",\"email\":\"a@b.c\",\"identity_credential\":\"cred\",\"identity_type\":2,\"name\":\"n\",\"phone\":\"1\",\"more\":true}],\"channel\":2,\"game_id\":9,\"sign\":\"s\",\"timestamp\":100,\"unbind_id\":\"u\"}}",
        "LoginSuccess(onQuorLoginSuccess, {\"event_name\":\"onQuorLoginSuccess\",\"code\":20000,\"message\":\"ok\",\"data\":{\"account_id\":7,\"bind_infos\":[{\"bind_time\":5,\"channel\":\"google\",\"email\":\"a@b.c\",\"identity_credential\":\"cred\",\"identity_type\":2,\"name\":\"n\",\"phone\":\"1\"}],\"channel\":2,\"game_id\":9,\"sign\":\"s\",\"timestamp\":100,\"unbind_id\":\"u\"}})")]
    [InlineData("{\"event_name\":\"onQuorLoginSuccess\",\"code\":20000,\"data\":{}}",
        "LoginSuccess(onQuorLoginSuccess, {\"event_name\":\"onQuorLoginSuccess\",\"code\":20000,\"message\":\"\",\"data\":{" + DefaultAccount + "}})")]
    [InlineData("{\"event_name\":\"onQuorBindSuccess\",\"code\":20000,\"message\":null,\"data\":{\"bind_infos\":null}}",
        "BindSuccess(onQuorBindSuccess, {\"event_name\":\"onQuorBindSuccess\",\"code\":20000,\"message\":\"\",\"data\":{" + DefaultAccount + "}})")]
    [InlineData("{\"event_name\":\"unbindQuorSuccess\",\"code\":20000}",
        "UnBindSuccess(unbindQuorSuccess, {\"event_name\":\"unbindQuorSuccess\",\"code\":20000,\"message\":\"\",\"data\":null})")]
    [InlineData("{\"event_name\":\"onQuorSkuSuccess\",\"code\":20000,\"data\":[{\"productId\":\"a\",\"price_amount_micros\":990000},{\"productId\":\"b\",\"price\":\"$129.90\",\"price_amount_micros\":12990000000}]}",
        "ReceiveShopData(onQuorSkuSuccess, {\"event_name\":\"onQuorSkuSuccess\",\"code\":20000,\"message\":\"\",\"data\":[{\"description\":\"\",\"price\":\"\",\"price_amount_micros\":990000,\"price_currency_code\":\"\",\"productId\":\"a\",\"title\":\"\",\"type\":\"\"},{\"description\":\"\",\"price\":\"$129.90\",\"price_amount_micros\":12990000000,\"price_currency_code\":\"\",\"productId\":\"b\",\"title\":\"\",\"type\":\"\"}]})")]
    [InlineData("{\"event_name\":\"onQuorLoginFailed\",\"code\":30001,\"message\":\"x\"}", "LoginFail(onQuorLoginFailed, {\"code\":30001,\"message\":\"x\"})")]
    [InlineData("{\"event_name\":\"onQuorPayFailed\",\"code\":30001,\"message\":\"x\"}", "PayFail(onQuorPayFailed, {\"code\":30001,\"message\":\"x\"})")]
    [InlineData("{\"event_name\":\"onQuorBindFailed\",\"code\":30002}", "BindFail(onQuorBindFailed, {\"code\":30002,\"message\":\"\"})")]
    [InlineData("{\"event_name\":\"unbindQuorFailed\",\"code\":30003,\"message\":\"y\"}", "UnBindFail(unbindQuorFailed, {\"code\":30003,\"message\":\"y\"})")]
    [InlineData("{\"event_name\":\"onQuorPayCancel\",\"code\":30004,\"message\":\"z\"}", "PayCancel(onQuorPayCancel, {\"code\":30004,\"message\":\"z\"})")]
    [InlineData("{\"event_name\":\"onRewardLoadStateChanged\",\"code\":20000,\"data\":{\"gameSlotID\":\"s1\",\"state\":\"loaded\"}}",
        "RewardAdLoadStateChange(onRewardLoadStateChanged, {\"event_name\":\"onRewardLoadStateChanged\",\"code\":20000,\"message\":\"\",\"data\":{\"gameSlotID\":\"s1\",\"state\":\"loaded\"}})")]
    [InlineData("{\"event_name\":\"onRewardPlayStateChanged\",\"code\":20000,\"data\":{\"state\":\"play_end\"}}",
        "RewardAdPlayStateChange(onRewardPlayStateChanged, {\"event_name\":\"onRewardPlayStateChanged\",\"code\":20000,\"message\":\"\",\"data\":{\"gameSlotID\":\"\",\"state\":\"play_end\"}})")]
    [InlineData("{\"event_name\":\"customHead\",\"code\":20000,\"imageResource\":\"img\"}", "SimpleHead(customHead, {\"event_name\":\"customHead\",\"imageResource\":\"img\"})")]
    [InlineData("{\"event_name\":\"diagnosisNetworkEnd\",\"code\":20000,\"msg\":\"m\"}", "DiagnosisNetworkEnd(diagnosisNetworkEnd, {\"event_name\":\"diagnosisNetworkEnd\",\"msg\":\"m\"})")]
    [InlineData("{\"event_name\":\"loadQuestionDataForResult\",\"code\":20000,\"data\":{\"q\":1}}", "LoadQuestion(20000)")]
    [InlineData("{\"event_name\":\"finishExamine\",\"code\":20000}", "FinishQuestion(finishExamine)")]
    [InlineData("{\"event_name\":\"verifyEmailCode\",\"code\":\"20001\"}", "VerifyEmailCode(20001)")]
    [InlineData("{\"event_name\":\"fireBaseToken\",\"code\":20000,\"data\":\"tok\"}", "GetFirebaseToken(20000, tok)")]
    [InlineData("{\"event_name\":\"fireBaseToken\",\"code\":\"20000\",\"data\":\"tok\"}", "GetFirebaseToken(20000, tok)")]
    [InlineData("{\"event_name\":\"fireBaseToken\",\"code\":20001,\"data\":\"tok\"}", null)]
    [InlineData("{\"event_name\":\"fireBaseToken\",\"code\":20001}", null)]
    [InlineData("{\"event_name\":\"verifyResult\",\"code\":20000,\"data\":{\"account_id\":3}}",
        "VerifySuccess(verifyResult, {\"event_name\":\"verifyResult\",\"code\":20000,\"message\":\"\",\"data\":{\"account_id\":3,\"bind_infos\":[],\"channel\":0,\"game_id\":0,\"sign\":\"\",\"timestamp\":0,\"unbind_id\":\"\"}})")]
    [InlineData("{\"event_name\":\"verifyResult\",\"code\":1,\"message\":\"bad\"}", "VerifyFail(bad)")]
    public void EachEventReachesItsCallback(string message, string? expected)
    {
        _listener.QuorNativeBack(message);
        // Comparing the whole list also proves that no second callback ran.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, _got);
    }

    /// <summary>
    /// "OnInitSuccess" differs from a handled name only in its first letter, so names are matched
    /// by case.
    /// </summary>
    [Theory]
    [InlineData("onQuorCancelLogin")]
    [InlineData("onQuorBindCancel")]
    [InlineData("onQuorUnBindCancel")]
    [InlineData("onQuorSkuFailed")]
    [InlineData("loadBindInfo")]
    [InlineData("getEmailCode")]
    [InlineData("checkBindStatus")]
    [InlineData("updatePwdResult")]
    [InlineData("OnInitSuccess")]
    public void EventsWithoutABranchAreLoggedAndDropped(string eventName)
    {
        _listener.QuorNativeBack($"{{\"event_name\":\"{eventName}\",\"code\":20000}}");
        Assert.Empty(_got);
        // The last line is used because the three lines of the message come before it.
        Assert.Equal("Quorindal SDK: unknown event name:" + eventName, Logs.Lines[^1].Text);
    }

    [Fact]
    public void EveryMessageIsLoggedInThreeLinesFirst()
    {
        // Replaces the recording callback with one that copies the log at the moment it runs, so
        // the comparison shows that all three lines were written before the callback and not after
        // it.
        _listener.ActionInitSuccess = e => _got.Add(string.Join("|", Logs.Texts(LogLevel.Info)));
        const string message = "{\"event_name\":\"onInitSuccess\",\"code\":0}";
        _listener.QuorNativeBack(message);
        Assert.Equal(new[] { "SDKMessage ： " + message + "|SDKMessage jsonData： " + message + "|SDKMessage code： 0" }, _got);

        // The first capture is closed and a new one opened, so its last line belongs to the second
        // message. BridgeTest.Dispose disposes the first capture once more.
        Logs.Dispose();
        using var capture = Log.Capture();
        _listener.QuorNativeBack("{\"event_name\":\"onInitFailed\",\"code\":null}");
        // A null code is logged as empty text and does not stop the event.
        Assert.Equal("SDKMessage code： ", capture.Lines[^1].Text);
    }

    [Fact]
    public void SensitiveValuesAreMaskedInTheLog()
    {
        // The blank before "code" is deliberate input: the masked line must keep it, so masking
        // has to preserve the message's own layout.
        const string login = "{\"event_name\":\"onQuorLoginSuccess\", \"code\":20000,\"data\":{\"account_id\":7,\"sign\":\"SIGN-SECRET\",\"access_token\":\"TOKEN-SECRET\","
            + "\"bind_infos\":[{\"channel\":\"google\",\"email\":\"mail@secret\",\"phone\":\"+100\",\"identity_credential\":\"CRED-SECRET\",\"phone_number\":\"+200\"}]}}";
        _listener.QuorNativeBack(login);
        _listener.QuorNativeBack("{\"event_name\":\"fireBaseToken\",\"code\":20000,\"data\":\"PUSH-SECRET\"}");
        // Shows that "data" is not hidden by its key alone: this text stays, while the same key in
        // the fireBaseToken message is masked.
        _listener.QuorNativeBack("{\"event_name\":\"onQuorPaySuccess\",\"code\":20000,\"data\":\"kept\"}");

        // Only the values of the sensitive keys change; account_id and channel stay readable.
        var masked = "{\"event_name\":\"onQuorLoginSuccess\", \"code\":20000,\"data\":{\"account_id\":7,\"sign\":\"***\",\"access_token\":\"***\","
            + "\"bind_infos\":[{\"channel\":\"google\",\"email\":\"***\",\"phone\":\"***\",\"identity_credential\":\"***\",\"phone_number\":\"***\"}]}}";
        var lines = Logs.Texts(LogLevel.Info).ToArray();
        Assert.Equal("SDKMessage ： " + masked, lines[0]);
        Assert.Equal("SDKMessage jsonData： " + masked, lines[1]);
        // With three lines for each message, index 3 starts the second message and index 6 the
        // third.
        Assert.Equal("SDKMessage ： {\"event_name\":\"fireBaseToken\",\"code\":20000,\"data\":\"***\"}", lines[3]);
        Assert.Contains("\"data\":\"kept\"", lines[6]);
        Assert.DoesNotContain(lines, l => l.Contains("SECRET") || l.Contains("mail@") || l.Contains("+100") || l.Contains("+200"));
        // Cuts the record out of "LoginSuccess(name, {...})", from the first brace up to the
        // closing parenthesis. The callback must still get the real value, since masking applies
        // to the log alone.
        Assert.Equal("SIGN-SECRET", JsonSerializer.Deserialize<JsonElement>(_got[0][(_got[0].IndexOf('{'))..^1]).GetProperty("data").GetProperty("sign").GetString());
        Assert.Equal("GetFirebaseToken(20000, PUSH-SECRET)", _got[1]);
    }

    /// <summary>
    /// The marker sits where a simple key match would miss it: in broken JSON, in a code or event
    /// name that is an object, in JSON held as text inside a string (even nested twice or cut
    /// short), in key=value pairs, in mail addresses and behind an escaped equals sign. A "code"
    /// inside data is hidden as well, unlike the one at the top level.
    /// </summary>
    [Theory]
    [InlineData("{\"event_name\":\"onQuorLoginSuccess\",\"code\":20000,\"flag\":tru,\"data\":{\"sign\":\"S3CRET\"}}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":{\"password\":\"S3CRET\"}}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":\"{\\\"sign\\\":\\\"S3CRET\\\"}\"}")]
    [InlineData("{\"event_name\":{\"password\":\"S3CRET\"},\"code\":0}")]
    [InlineData("{\"event_name\":[\"x\",{\"ticket\":\"S3CRET\"}],\"code\":0}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"data\":{\"new_pwd\":\"S3CRET\",\"newPwd\":\"S3CRET\",\"updatePwd\":\"S3CRET\",\"passwd\":\"S3CRET\"}}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"data\":{\"access_key\":\"S3CRET\",\"AccessKey\":\"S3CRET\",\"APIKey\":\"S3CRET\",\"app_sign\":\"S3CRET\"}}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"data\":{\"session\":\"S3CRET\",\"SessionId\":\"S3CRET\",\"ticket\":\"S3CRET\",\"login_ticket\":\"S3CRET\"}}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"data\":\"{\\\"sign\\\":\\\"S3CRET\\\"}\"}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"data\":[\" [{\\\"outer\\\":\\\"{\\\\\\\"pwd\\\\\\\":\\\\\\\"S3CRET\\\\\\\"}\\\"}]\"]}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"data\":\"{\\\"sign\\\":\\\"S3CRET\\\",\"}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"data\":{\"Authorization\":\"S3CRET\",\"AUTH\":\"S3CRET\",\"cookie\":\"S3CRET\",\"JWT\":\"S3CRET\",\"sid\":\"S3CRET\",\"receipt\":\"S3CRET\"}}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"data\":{\"signedData\":\"S3CRET\",\"sig\":\"S3CRET\",\"otp\":\"S3CRET\",\"passcode\":\"S3CRET\",\"PIN\":\"S3CRET\"}}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"data\":{\"apikey\":\"S3CRET\",\"accesskey\":\"S3CRET\",\"Credential\":\"S3CRET\",\"code\":\"S3CRET\"}}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"message\":\"expired token=S3CRET\",\"data\":\"password=S3CRET&sig=S3CRET\"}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"message\":\"mail S3CRET@example.com\",\"data\":[\"S3CRET.x@mail.example.org\"]}")]
    [InlineData("{\"event_name\":\"onInitSuccess\",\"code\":0,\"message\":\"escaped token\\u003dS3CRET\"}")]
    public void NoLogLineShowsASecret(string message)
    {
        // Some of these messages make QuorNativeBack throw. Delivery through the engine keeps that
        // from ending the test, and lines logged on the way are searched too.
        Messaging.Deliver("QuorindalSDKListener", nameof(Listener.QuorNativeBack), message);
        // Without this check, an empty log would pass the search below.
        Assert.StartsWith("SDKMessage ： ", Logs.Lines[0].Text);
        // Searches all levels, not just the information lines.
        Assert.DoesNotContain(Logs.Lines, l => l.Text.Contains("S3CRET"));
    }

    [Fact]
    public void MaskedLinesKeepWhatIsNotSecret()
    {
        // "keyboard", "designer" and "monkey" contain "key" or "sign" as part of a longer word and
        // must stay. The data is JSON inside a string, where the sign is masked and the note keeps
        // its é unescaped.
        _listener.QuorNativeBack("{\"event_name\":\"onInitSuccess\",\"code\":{\"password\":\"p\",\"n\":1},"
            + "\"data\":\"{\\\"sign\\\":\\\"s\\\",\\\"note\\\":\\\"é\\\"}\",\"keyboard\":\"k\",\"designer\":\"d\",\"monkey\":\"m\"}");
        // An object as event name matches no branch, so it is reported as unknown, with its token
        // masked in that line.
        _listener.QuorNativeBack("{\"event_name\":{\"token\":\"t\",\"a\":[1]},\"code\":0}");
        // Invalid JSON still throws when the listener is called directly.
        Assert.Throws<JsonException>(() => _listener.QuorNativeBack("{\"event_name\":\"x\",\"code\":0,\"sign\":tru}"));

        var lines = Logs.Texts(LogLevel.Info).ToArray();
        Assert.Equal("SDKMessage ： {\"event_name\":\"onInitSuccess\",\"code\":{\"password\":\"***\",\"n\":1},"
            + "\"data\":\"{\\\"sign\\\":\\\"***\\\",\\\"note\\\":\\\"é\\\"}\",\"keyboard\":\"k\",\"designer\":\"d\",\"monkey\":\"m\"}", lines[0]);
        Assert.Equal("SDKMessage code： {\"password\":\"***\",\"n\":1}", lines[2]);
        // Index 6 follows the three lines of the first message and the three of the second.
        Assert.Equal("Quorindal SDK: unknown event name:{\"token\":\"***\",\"a\":[1]}", lines[6]);
        // Only the first message reached a callback; the odd shape of its code did not prevent
        // that.
        Assert.Equal(new[] { "InitSuccess(onInitSuccess)" }, _got);
    }

    /// <summary>The top-level "code" is the reply's result code and stays; so do ordinary keys and pairs, while a long line is cut.</summary>
    [Fact]
    public void OrdinaryKeysAndTextsStayAndALongMessageIsCut()
    {
        // "author", "inside", "ping" and "err_code" contain "auth", "sid", "pin" and "code", which
        // are masked when they stand alone. The part before the run of n is 138 characters long
        // and the whole message 5140.
        var message = "{\"event_name\":\"onInitSuccess\",\"code\":20000,\"data\":{\"author\":\"a\",\"inside\":\"i\",\"ping\":1,\"err_code\":\"7\","
            + "\"query\":\"page=2&lang=en\"},\"message\":\"" + new string('n', 5000) + "\"}";
        _listener.QuorNativeBack(message);

        var first = Logs.Texts(LogLevel.Info).First();
        // The first 200 characters hold the whole data object and 62 of the n, so this also proves
        // that nothing in the data was masked.
        Assert.StartsWith("SDKMessage ： " + message[..200], first);
        // The length given is that of the full message, 5140, and not of the part that was kept.
        Assert.EndsWith($"…(cut, {message.Length} characters)", first);
        Assert.Equal("SDKMessage code： 20000", Logs.Texts(LogLevel.Info).ElementAt(2));
    }

    [Fact]
    public void AMalformedMessageIsReportedByPositionOnly()
    {
        // The second line breaks at "tru}": after its leading blank, the closing brace is at byte
        // 30, where the "e" of "true" was expected.
        var error = Assert.ThrowsAny<JsonException>(() => _listener.QuorNativeBack("{\"code\":1,\n \"data\":{\"sign\":\"abc\"},\"x\":tru}"));
        // The line counts from 1 and the byte from 0. No piece of the message appears in the
        // error, so a sign value cannot leak through it.
        Assert.Equal("native message is not valid JSON (line 2, byte 30)", error.Message);
        // An inner exception would bring the parser's own text along with it.
        Assert.Null(error.InnerException);
    }

    [Fact]
    public void NullElementsOfASequenceAreDroppedWithALogLine()
    {
        // The nulls stand before and after the one real item, so both ends of the list are
        // covered.
        _listener.QuorNativeBack("{\"event_name\":\"onQuorSkuSuccess\",\"code\":20000,\"data\":[null,{\"productId\":\"a\"},null]}");
        _listener.QuorNativeBack("{\"event_name\":\"onQuorLoginSuccess\",\"code\":20000,\"data\":{\"bind_infos\":[null]}}");

        // Compares only the start, up to the first item's productId; an item without a price gets
        // 0 and empty texts.
        Assert.StartsWith("ReceiveShopData(onQuorSkuSuccess, {\"event_name\":\"onQuorSkuSuccess\",\"code\":20000,\"message\":\"\",\"data\":[{\"description\":\"\",\"price\":\"\",\"price_amount_micros\":0,\"price_currency_code\":\"\",\"productId\":\"a\",", _got[0]);
        Assert.Contains("\"bind_infos\":[]", _got[1]);
        // The indexes are positions in the received list: the second null is data[2], although
        // only one item is kept. The path starts with the record's type name and also reaches
        // nested lists.
        Assert.Equal(new[]
        {
            "SDKMessage null element dropped: ReceiveShopGoods.data[0]",
            "SDKMessage null element dropped: ReceiveShopGoods.data[2]",
            "SDKMessage null element dropped: ReceiveData.data.bind_infos[0]",
        }, Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void AMessageWithAnUndecodableNameIsLoggedByLengthAndStillHandled()
    {
        // The name is an escaped lone surrogate, half of a character pair, which cannot be turned
        // into text. The doubled backslash keeps the escape in the JSON instead of in the C#
        // string.
        const string message = "{\"\\ud800\":\"x\",\"event_name\":\"onInitSuccess\",\"code\":0}";
        _listener.QuorNativeBack(message);
        Assert.Equal(new[] { "InitSuccess(onInitSuccess)" }, _got);
        // The log falls back to the length alone, yet the event is still read and handled.
        Assert.Equal($"SDKMessage ： (not valid JSON, {message.Length} characters)", Logs.Lines[0].Text);
    }

    /// <summary>
    /// A null second value means that the message is logged unchanged. Here a missing code or event
    /// name is an error, as is a text code where the record needs a number, though verifyEmailCode
    /// accepts one. 4294967296 is 2 to the power of 32, one more than 32 bits can hold, and 1.5 is
    /// not a whole number.
    /// </summary>
    [Theory]
    [InlineData("not json", "(not valid JSON, 8 characters)")]
    [InlineData("[1,2]", "[1,2]")]
    [InlineData("{\"code\":20000}", null)]
    [InlineData("{\"event_name\":null,\"code\":20000}", null)]
    [InlineData("{\"event_name\":\"onInitSuccess\"}", null)]
    [InlineData("{\"event_name\":\"onQuorPayFailed\",\"code\":\"30001\",\"message\":\"x\"}", null)]
    [InlineData("{\"event_name\":\"onQuorPayFailed\",\"code\":30001,\"message\":5}", null)]
    [InlineData("{\"event_name\":\"onQuorLoginSuccess\",\"code\":20000,\"data\":{\"account_id\":null}}", null)]
    [InlineData("{\"event_name\":\"onQuorLoginSuccess\",\"code\":20000,\"data\":{\"account_id\":4294967296}}", null)]
    [InlineData("{\"event_name\":\"onQuorLoginSuccess\",\"code\":20000,\"data\":[]}", null)]
    [InlineData("{\"event_name\":\"onQuorSkuSuccess\",\"code\":20000,\"data\":[{\"price_amount_micros\":1.5}]}", null)]
    [InlineData("{\"event_name\":\"loadQuestionDataForResult\",\"code\":null}", null)]
    [InlineData("{\"event_name\":\"fireBaseToken\",\"code\":20000}", null)]
    [InlineData("{\"event_name\":\"verifyResult\",\"code\":\"20000\"}", null)]
    public void BadMessagesEndWithAnErrorAndNoCallback(string message, string? firstLine)
    {
        // ThrowsAny also accepts exception types derived from JsonException, which the JSON reader
        // may raise.
        Assert.ThrowsAny<JsonException>(() => _listener.QuorNativeBack(message));
        Assert.Empty(_got);
        // The message is logged before it is examined, so even a failing one leaves this line.
        Assert.Equal("SDKMessage ： " + (firstLine ?? message), Logs.Lines[0].Text);
    }

    [Fact]
    public void RecordsAreMappedOnlyForASetCallbackButAVerifyResultAlways()
    {
        // This listener has no callbacks set, unlike the one from the constructor.
        var empty = new EngineObject("Empty").AddComponent<Listener>();
        // The text code would fail in a record, but with no callback set no record is built, so
        // nothing is thrown.
        empty.QuorNativeBack("{\"event_name\":\"onQuorPayFailed\",\"code\":\"text\"}");
        empty.QuorNativeBack("{\"event_name\":\"onInitSuccess\",\"code\":0}");
        // A verify result is mapped before a callback is looked for, so its bad code throws even
        // here.
        Assert.Throws<JsonException>(() => empty.QuorNativeBack("{\"event_name\":\"verifyResult\",\"code\":\"text\"}"));
        // Three messages with three lines each, and no further line for the missing callbacks.
        Assert.Equal(9, Logs.Lines.Count);
    }

    [Fact]
    public void EventNamesAreReadAnewForEveryMessage()
    {
        // The event name is a static value shared with other tests, so it is put back in the
        // finally block even if a message throws.
        var saved = QuorindalSDKEvent.INITSUCCESS;
        try
        {
            QuorindalSDKEvent.INITSUCCESS = "ready";
            _listener.QuorNativeBack("{\"event_name\":\"ready\",\"code\":0}");
            // While the name is replaced, the former one has no branch and is logged as unknown.
            _listener.QuorNativeBack("{\"event_name\":\"onInitSuccess\",\"code\":0}");
        }
        finally
        {
            QuorindalSDKEvent.INITSUCCESS = saved;
        }
        Assert.Equal(new[] { "InitSuccess(ready)" }, _got);
        Assert.Equal("Quorindal SDK: unknown event name:onInitSuccess", Logs.Lines[^1].Text);
    }

    [Fact]
    public void ABadMessageDeliveredByTheEngineIsLoggedAndTheNextOneStillArrives()
    {
        // Two replies for one request: the first has no code and fails, the second is valid.
        Native.ScriptReplies("requestInit", "{\"event_name\":\"onInitSuccess\"}", "{\"event_name\":\"onInitSuccess\",\"code\":1}");
        // Tells the native side which object receives its replies, so it must come before the
        // request.
        Native.Invoke("setOrvaneGameObjectName", new object?[] { "QuorindalSDKListener" }, Engine.Native.JavaType.Void);
        Native.Invoke("requestInit", new object?[] { "1", "c" }, Engine.Native.JavaType.Void);
        // A step delivers one reply, so only the bad one has arrived when the checks below run.
        Host.Step();
        Assert.Empty(_got);
        Assert.Contains(Logs.Texts(LogLevel.Error), l => l.Contains("no \"code\""));
        // The failed delivery must not stop the queue: the second reply arrives on the next step.
        Host.Step();
        Assert.Equal(new[] { "InitSuccess(onInitSuccess)" }, _got);
    }

    /// <summary>
    /// Gives the listener callbacks that write their name and arguments into _got. The texts must
    /// match the expected strings in the test cases, so renaming a label here means changing them
    /// there.
    /// </summary>
    private void SetEveryCallback(Listener l)
    {
        l.ActionInitSuccess = e => _got.Add($"InitSuccess({e})");
        l.ActionInitFailed = e => _got.Add($"InitFailed({e})");
        l.ActionPaySuccess = e => _got.Add($"PaySuccess({e})");
        // Gets only the message text, neither the event name nor a record.
        l.ActionVerifyFail = m => _got.Add($"VerifyFail({m})");
        // Gets the code in place of the event name, as the email and token callbacks also do.
        l.ActionLoadQuestion = c => _got.Add($"LoadQuestion({c})");
        l.ActionFinishQuestion = e => _got.Add($"FinishQuestion({e})");
        l.ActionVerifyEmailCode = c => _got.Add($"VerifyEmailCode({c})");
        // Describe turns the record back into JSON, so the expected texts pin down its field order
        // and its defaults as well as the values received.
        l.ActionLoginSuccess = (e, r) => _got.Add($"LoginSuccess({e}, {Describe(r)})");
        l.ActionBindSuccess = (e, r) => _got.Add($"BindSuccess({e}, {Describe(r)})");
        l.ActionUnBindSuccess = (e, r) => _got.Add($"UnBindSuccess({e}, {Describe(r)})");
        l.ActionVerifySuccess = (e, r) => _got.Add($"VerifySuccess({e}, {Describe(r)})");
        l.ActionGetFirebaseToken = (c, d) => _got.Add($"GetFirebaseToken({c}, {d})");
        l.ActionReceiveShopData = (e, r) => _got.Add($"ReceiveShopData({e}, {Describe(r)})");
        l.ActionLoginFail = (e, r) => _got.Add($"LoginFail({e}, {Describe(r)})");
        l.ActionBindFail = (e, r) => _got.Add($"BindFail({e}, {Describe(r)})");
        l.ActionUnBindFail = (e, r) => _got.Add($"UnBindFail({e}, {Describe(r)})");
        l.ActionPayFail = (e, r) => _got.Add($"PayFail({e}, {Describe(r)})");
        l.ActionPayCancel = (e, r) => _got.Add($"PayCancel({e}, {Describe(r)})");
        l.ActionRewardAdLoadStateChange = (e, r) => _got.Add($"RewardAdLoadStateChange({e}, {Describe(r)})");
        l.ActionRewardAdPlayStateChange = (e, r) => _got.Add($"RewardAdPlayStateChange({e}, {Describe(r)})");
        l.ActionSimpleHead = (e, r) => _got.Add($"SimpleHead({e}, {Describe(r)})");
        l.ActionDiagnosisNetworkEnd = (e, r) => _got.Add($"DiagnosisNetworkEnd({e}, {Describe(r)})");
    }
}
