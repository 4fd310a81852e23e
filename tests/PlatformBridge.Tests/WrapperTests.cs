/*
 * Runs the wrapper against a desktop native SDK that records requests and queues its replies.
 * Building a Wrapper sends the whole start sequence at once, while callbacks run later, when
 * Host.Step or Host.Steps advances frames. Tests therefore start the wrapper, store callbacks,
 * make a request, step, and then compare what arrived. The facade and the wrapper share the same
 * native SDK, so a request made through the facade is answered through callbacks set on the
 * wrapper.
 */
using Quorindal.Engine;
using Quorindal.Engine.Native;
using Quorindal.Platform.SDK;
using Xunit;
using Facade = Quorindal.Platform.SDK.QuorindalSDK;
using Wrapper = Quorindal.Library.SDK.QuorindalSDK;

namespace Quorindal.PlatformBridge.Tests;

/// <summary>The wrapper's start sequence and operations against the desktop native SDK, replies arriving frame by frame.</summary>
public class WrapperTests : BridgeTest
{
    /// <summary>
    /// The calls the constructor makes, in order. The listener's object name goes first, so that
    /// the native side knows where to send replies before requestInit can cause one.
    /// </summary>
    private static readonly string[] StartSequence =
    {
        "setOrvaneGameObjectName(\"QuorindalSDKListener\")", "requestDebug(\"1\")", "setPackageName(\"com.quorindal.game\")",
        "requestCountryCode(\"EN\")", "requestABServer(\"Beta\")", "requestInit(\"1001\", \"google\")", "requestInitAdSDK()",
    };

    private static Wrapper Start(Action? initSuccess = null, Action? initFail = null) =>
        new("1001", "google", "com.quorindal.game", "Beta", "EN", "QuorindalSDKListener", initSuccess, initFail);

    [Fact]
    public void StartUpAsksForTheDeviceIdThenRunsTheStartSequenceAndInitReplies()
    {
        var started = 0;
        // The test makes this call itself before building the wrapper, which is why getDeviceID()
        // stands ahead of the start sequence in the record.
        var deviceId = Facade.getInstance().getDeviceId();
        var sdk = Start(() => started++, () => throw new InvalidOperationException("init failed"));
        Assert.Equal(new[] { "getDeviceID()" }.Concat(StartSequence), CallTexts());
        Assert.Equal(DesktopNativeSdk.DeviceId, deviceId);
        Assert.NotNull(EngineObject.Find("QuorindalSDKListener")!.GetComponent<Library.SDK.QuorindalSDKListener>());

        // The reply to requestInit is still queued at this point; a callback run inside the
        // constructor would already have made the count 1.
        Assert.Equal(0, started);
        Host.Step();
        Assert.Equal(1, started);
        Assert.Empty(Logs.Texts(LogLevel.Error));
        // Keeps the wrapper reachable to the end of the test, so the garbage collector cannot take
        // it while replies are still expected.
        GC.KeepAlive(sdk);
    }

    [Fact]
    public void WithoutStartCallbacksAnInitReplyDoesNothingAndASetterReplacesThem()
    {
        var sdk = Start();
        Host.Steps(2);
        Assert.Empty(Logs.Texts(LogLevel.Error));

        var got = new List<string>();
        // This callback receives the event name, unlike the parameterless ones given to the
        // constructor. The start reply has already been delivered, so a reply is sent by hand to
        // trigger it.
        sdk.SetActionInitSuccess(got.Add);
        Native.Send("{\"event_name\":\"onInitSuccess\",\"code\":20000}");
        Host.Step();
        Assert.Equal(new[] { "onInitSuccess" }, got);
    }

    [Fact]
    public void AFailingStartStopsAtThatStepWithTheListenerInPlace()
    {
        Native.ScriptError("setPackageName", "java.lang.RuntimeException: boom");
        Assert.Throws<JavaException>(() => Start());
        // The failing call is recorded before it throws, so the record holds three entries ending
        // with setPackageName, and none of the four later steps runs. The listener object was
        // created earlier and stays.
        Assert.Equal(StartSequence.Take(3), CallTexts());
        Assert.NotNull(EngineObject.Find("QuorindalSDKListener"));
    }

    [Fact]
    public void EmailOperationsSendTheirArgumentsInOrder()
    {
        var sdk = Start();
        // Clears the start calls from the record, so that the comparison below sees the email
        // calls alone.
        Native.Reset();
        Native.ScriptResult("requestDeviceLanguage", "fr");
        // BindEmail puts an empty text between the address and the code. GetEmailCode asks for the
        // device language first and passes the answer, here "fr", as its second argument.
        sdk.BindEmail("acc", "a@b.c", "123456");
        sdk.GetEmailCode("a@b.c");
        Assert.Equal(new[] { "bindEmail(\"acc\", \"a@b.c\", \"\", \"123456\")", "requestDeviceLanguage()", "getEmailCode(\"a@b.c\", \"fr\")" }, CallTexts());
    }

    [Fact]
    public void CallbackOperationsStoreTheirCallbackBeforeTheRequestAndTheLatestWins()
    {
        var sdk = Start();
        var got = new List<string>();
        // Both requests are sent before a frame passes, so the second callback has replaced the
        // first by the time replies arrive. Two replies then reach the same callback, giving
        // "verify 20000" twice and no "first".
        sdk.VerifyEmailCode("a@b.c", "1", c => got.Add("first " + c));
        sdk.VerifyEmailCode("a@b.c", "2", c => got.Add("verify " + c));
        sdk.LoadQuestionData("{}", c => got.Add("question " + c));
        sdk.OpenQuestionWeb(e => got.Add("finished " + e));
        sdk.getFirebaseToken((c, token) => got.Add($"token {c} {token.Length}"));
        // Eight frames leave room for the start replies as well as the five asserted here, which
        // come in request order.
        Host.Steps(8);
        Assert.Equal(new[] { "verify 20000", "verify 20000", "question 20000", "finished finishExamine", "token 20000 53" }, got);
    }

    [Fact]
    public void ClearingASlotDropsItsReplies()
    {
        var sdk = Start();
        var failures = new List<int>();
        sdk.SetActionPayFail((_, r) => failures.Add(r.code));
        Native.PayOutcome = NativeOutcome.Failure;
        Facade.getInstance().pay("gem", "order", "s1", "r1");
        Host.Steps(3);
        // The first payment's failure was delivered before the slot is cleared. The second one
        // fails as well, but its reply finds no callback and is dropped without an error, so a
        // single 30001 remains.
        sdk.SetActionPayFail(null);
        Facade.getInstance().pay("gem", "order", "s1", "r1");
        Host.Steps(3);
        Assert.Equal(new[] { 30001 }, failures);
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The scheme is matched without regard to case, but a leading space or a line break refuses
    /// the address. Other schemes are refused too, and on the iPhone even a plain https address
    /// gives false.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "https://store.example/app", true, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, "http://store.example/app", true, true)]
    [InlineData(RuntimePlatform.Android, "file:///etc/passwd", false, false)]
    [InlineData(RuntimePlatform.Android, "javascript:alert(1)", false, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "https://store.example/app", false, false)]
    [InlineData(RuntimePlatform.Android, "http://store.example", true, true)]
    [InlineData(RuntimePlatform.Android, "HTTPS://Store.Example:443/a%7e/./b?q=x y", true, true)]
    [InlineData(RuntimePlatform.Android, "myapp://login?token=S3CRET", false, false)]
    [InlineData(RuntimePlatform.Android, " https://store.example/app", false, false)]
    [InlineData(RuntimePlatform.Android, "https://store.example/app\nfile:///etc/passwd", false, false)]
    public void OpenUrlOpensOnlyWebAddressesAsGivenAndMakesNoNativeCall(RuntimePlatform platform, string url, bool opens, bool result)
    {
        var sdk = Start();
        Native.Reset();
        Device.Platform = platform;
        var opened = new List<string>();
        // The opener is static and shared, so it is replaced by a recorder for this one call and
        // restored even if the assert fails.
        var previous = Browser.Opener;
        Browser.Opener = opened.Add;
        try
        {
            Assert.Equal(result, sdk.OpenURL(url));
        }
        finally
        {
            Browser.Opener = previous;
        }
        // The opener must get the text unchanged: the HTTPS row keeps its capitals, port, "%7e",
        // "/./" and space instead of a normalised form.
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), opened);
        Assert.Empty(Native.Calls);
        Assert.DoesNotContain(Logs.Lines, l => l.Text.Contains(url[(url.IndexOf(':') + 1)..]));
    }

    [Fact]
    public void ARefusedAddressIsLoggedByItsSchemeOnly()
    {
        Assert.False(Browser.OpenUrl("myapp://login?token=S3CRET"));
        // There is no colon and thus no scheme to show; the log says "none" rather than repeating
        // the text.
        Assert.False(Browser.OpenUrl("not an address"));
        Assert.Equal(new[]
        {
            "open url refused, not a well-formed http or https address, scheme: myapp",
            "open url refused, not a well-formed http or https address, scheme: none",
        }, Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void RepliesArriveOnLaterFramesOneByOne()
    {
        var sdk = Start();
        // Lets the start reply pass first, so that the frames counted below belong to the ad.
        Host.Step();
        var states = new List<(long Frame, string State)>();
        sdk.SetActionRewardAdPlayStateChange((_, r) => states.Add((GameTime.FrameCount, r.data!.state)));
        Facade.getInstance().showAd("slot-1");
        Assert.Empty(states);
        Host.Steps(3);
        Assert.Equal(new[] { Facade.PLAY_SUCCESS, Facade.PLAY_CLOSE }, states.Select(s => s.State));
        // Success and close must come on consecutive frames; delivering both in one frame would
        // give equal frame numbers.
        Assert.Equal(states[0].Frame + 1, states[1].Frame);

        // With the failure outcome the slot is not ready, but showAd still sends its request and
        // the failed state arrives one frame later.
        Native.AdOutcome = NativeOutcome.Failure;
        Assert.False(Facade.getInstance().isReady("slot-1"));
        Facade.getInstance().showAd("slot-1");
        Host.Step();
        Assert.Equal(Facade.PLAY_FAILED, states[^1].State);
    }

    [Fact]
    public void GuestLoginIsStableAcrossRunsAndBindingFollowsTheScript()
    {
        var sdk = Start();
        var logins = new List<ReceiveData>();
        var bindFailures = new List<string>();
        sdk.SetActionLoginSuccess((_, r) => logins.Add(r));
        sdk.SetActionBindFail((e, _) => bindFailures.Add(e));
        var facade = Facade.getInstance();
        facade.login(Facade.TOURIST);
        Host.Steps(2);

        Native.Reset();
        // The listener is registered again after the reset, before the second login, so that its
        // reply can reach the wrapper's callback.
        facade.setListener(EngineObject.Find("QuorindalSDKListener")!.GetComponent<Library.SDK.QuorindalSDKListener>());
        facade.login(Facade.TOURIST);
        Host.Steps(2);
        Assert.Equal(2, logins.Count);
        // The account id is the same after the reset, and the guest account is kept in a file
        // under the persistent folder. A change to how that file is read or written can break this
        // equality.
        Assert.Equal(logins[0].data!.account_id, logins[1].data!.account_id);
        Assert.True(File.Exists(Path.Combine(PersistentFolder, "DesktopNativeSdk", "guest_account.json")));
        Assert.Equal(logins[0].data!.account_id.ToString(), facade.userId());

        Assert.False(facade.isBindFacebook());
        facade.bind(Facade.FACEBOOK);
        // The bound state changes during the call, before a frame passes; just the reply is
        // delayed. A scripted failure leaves Google unbound and reports the event on a later
        // frame.
        Assert.True(facade.isBindFacebook());
        Native.BindOutcome = NativeOutcome.Failure;
        facade.bind(Facade.GOOGLE);
        Assert.False(facade.isBindGoogle());
        Host.Steps(3);
        Assert.Equal(new[] { QuorindalSDKEvent.BINDFAILED }, bindFailures);

        facade.loginNewAccount();
        Host.Steps(2);
        // A new account gets a different id and starts without bindings, so the Facebook binding
        // made above stays with the guest account. The index ^1 picks the latest login.
        Assert.NotEqual(logins[0].data!.account_id, logins[^1].data!.account_id);
        Assert.Empty(logins[^1].data!.bind_infos);
    }
}
