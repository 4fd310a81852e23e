/*
 * Checks what reaches the native SDK when calls pass through the facade, the Imp singletons and
 * the Android layers, of which there are two copies in separate namespaces. A test calls a layer
 * and then compares CallTexts or Native.Calls, which record name, arguments and Java types in call
 * order. Calls that are answered in C# must leave that record empty. The Android singletons keep
 * the activity they read first, so tests that clear EnginePlayer.CurrentActivity put it back in a
 * finally block.
 */
using Quorindal.Engine;
using Quorindal.Engine.Native;
using Quorindal.Platform.SDK;
using Xunit;
using Facade = Quorindal.Platform.SDK.QuorindalSDK;
using FirstAndroid = Quorindal.Platform.SDK.QuorindalOrvaneSupportAndroid;
using FirstImp = Quorindal.Platform.SDK.QuorindalSDKImp;
using SecondAndroid = quorindalsdk.QuorindalOrvaneSupportAndroid;
using SecondImp = quorindalsdk.QuorindalSDKImp;

namespace Quorindal.PlatformBridge.Tests;

/// <summary>The rows whose arguments are shaped, reordered or answered without a call.</summary>
public class ShapedRowTests : BridgeTest
{
    /// <summary>
    /// The two copies have their own listener base classes, so a listener is needed for both. The
    /// callback is empty because these tests look at what setListener sends, not at replies.
    /// </summary>
    private sealed class FirstListener : Platform.SDK.QuorindalSDKListener
    {
        public override void QuorNativeBack(string result) { }
    }

    private sealed class SecondListener : quorindalsdk.QuorindalSDKListener
    {
        public override void QuorNativeBack(string result) { }
    }

    private static Facade Sdk => Facade.getInstance();

    [Fact]
    public void InitMakesThreeCallsInOrderAndSetOperationOnlyOne()
    {
        // The country and the server must be sent before requestInit, although init takes them as
        // its last two arguments. A later setOperation repeats the server call alone.
        Sdk.init("app", "channel", "Beta", "CN");
        Sdk.setOperation("Release");
        Assert.Equal(new[] { "requestCountryCode(\"CN\")", "requestABServer(\"Beta\")", "requestInit(\"app\", \"channel\")", "requestABServer(\"Release\")" }, CallTexts());
    }

    [Fact]
    public void FlagsBecomeTheTextsOneAndTwo()
    {
        // False travels as the text "2", not "0" or an empty text, so a native side that compares
        // these texts sees two non-empty values.
        Sdk.setDebug(true);
        Sdk.setDebug(false);
        SecondImp.getInstance().setDebug(true);
        Sdk.selectPic(true);
        Sdk.selectPic(false);
        Sdk.selectCustomPic(false, 640, 480);
        Assert.Equal(new[]
        {
            "requestDebug(\"1\")", "requestDebug(\"2\")", "requestDebug(\"1\")",
            "selectImage(\"1\")", "selectImage(\"2\")", "selectCustomImage(\"2\", 640, 480)",
        }, CallTexts());
        // The flag is turned into a string but the sizes stay ints. Java picks a method by its
        // argument types, so sizes sent as text would ask for a different signature.
        Assert.Equal(new[] { JavaType.String, JavaType.Int, JavaType.Int }, Native.Calls[^1].ArgTypes);
        Assert.IsType<int>(Native.Calls[^1].Args[1]);
    }

    [Fact]
    public void IptCoinsPayMovesTheProductLastWhilePayKeepsItsOrder()
    {
        // The product "g" goes in first and comes out last for iptCoinsPay, while the other three
        // keep their relative order. Swapping them would still compile, since all four are
        // strings.
        Sdk.iptCoinsPay("g", "o", "s", "r");
        Sdk.pay("g", "o", "s", "r");
        Assert.Equal(new[] { "iptCoinsPay(\"o\", \"s\", \"r\", \"g\")", "requestPay(\"g\", \"o\", \"s\", \"r\")" }, CallTexts());
    }

    [Fact]
    public void ChatAndFaqArgumentListsOfBothCopies()
    {
        // The facade takes "t" as its fourth argument but sends it second: true, h, n, t becomes
        // true, t, h, n. The second copy passes its eleven arguments on in the order given.
        Sdk.openChatModule(true, "h", "n", "t", "k", "u", "c", "p", "s");
        Sdk.openFAQ(false, "key", "payer", "3");
        SecondImp.getInstance().openFAQ(2, "key", "player", 3, "game");
        SecondImp.getInstance().openChatModule(1, "game", 2, "h", "n", "type", "k", "u", "c", "p", "s");
        Assert.Equal(new[]
        {
            "openChatModule(true, \"t\", \"h\", \"n\", \"k\", \"u\", \"c\", \"p\", \"s\")",
            "openFAQ(false, \"key\", \"payer\", \"3\")",
            "openFAQ(2, \"key\", \"player\", 3, \"game\")",
            "openChatModule(1, \"game\", 2, \"h\", \"n\", \"type\", \"k\", \"u\", \"c\", \"p\", \"s\")",
        }, CallTexts());
        // Both native methods have overloads, so the name alone does not prove which one was hit.
        // Indexes 2 and 3 are the calls made through the second copy, after the two from the
        // facade.
        Assert.Same(NativeSdkMethods.OpenFAQ5, Native.Calls[2].Method);
        Assert.Same(NativeSdkMethods.OpenChatModule11, Native.Calls[3].Method);
        var second = Native.Calls[3].ArgTypes;
        // Filtering the eleven positions by Int must leave just 0 and 2; an int sent as text, or a
        // text sent as an int, would change this list.
        Assert.Equal(new[] { 0, 2 }, Enumerable.Range(0, 11).Where(i => second[i] == JavaType.Int));
    }

    /// <summary>
    /// All of 48 to 53 are needed here, so a set lacking either end fails. This is stricter than
    /// QuorindalUtils.IsSupportAstc, which accepts 48 to 52.
    /// </summary>
    [Theory]
    [InlineData(new[] { 48, 49, 50, 51, 52, 53 }, true)]
    [InlineData(new[] { 48, 49, 50, 51, 52 }, false)]
    [InlineData(new[] { 49, 50, 51, 52, 53 }, false)]
    public void AstcTestNeedsAllSixBlockSizes(int[] supported, bool expected)
    {
        Device.SupportedTextureFormats = supported.ToHashSet();
        Assert.Equal(expected, Sdk.ISSupportASTC());
        // ISSupportASTC answers from Device alone. checkDeviceSupportASTC then computes the same
        // answer and passes it to the native side as a bool, not as a "1" or "2" text.
        Assert.Empty(Native.Calls);
        Sdk.checkDeviceSupportASTC();
        var call = Assert.Single(Native.Calls);
        Assert.Equal("supportASTC", call.Name);
        Assert.Equal(new object?[] { expected }, call.Args);
    }

    [Fact]
    public void StubsAnswerWithoutACall()
    {
        foreach (object layer in new object[] { Sdk, FirstImp.getInstance(), SecondImp.getInstance() })
        {
            // Dynamic binding lets one loop body call the same member names on three layer types;
            // a renamed or missing member shows up when the test runs, not when it compiles.
            dynamic d = layer;
            Assert.False((bool)d.openURL("https://example.org"));
            Assert.False((bool)d.isBindThird("facebook"));
            Assert.Equal("", (string)d.getOpenAppUrl());
            d.set_ios_af_params("key", "id");
            d.initStoreKitConversion("{}");
            d.changeStoreKitConversion("type", "value");
            d.saveEmailToFirebase("a@b.c");
        }
        // The country getter stays outside the loop because the facade calls it sDKGetCountry and
        // the other two getCountry.
        Assert.Equal("", Sdk.sDKGetCountry());
        Assert.Equal("", FirstImp.getInstance().getCountry());
        Assert.Equal("", SecondImp.getInstance().getCountry());
        Assert.Empty(Native.Calls);
    }

    [Fact]
    public void GetConfigValueSkipsEmptyKeys()
    {
        Native.ConfigValues["channel"] = "store";
        foreach (var layer in new ActivityCallLayer[] { FirstAndroid.getInstance(), SecondAndroid.getInstance() })
        {
            // Null and empty keys are answered with null before any native call. An unknown key
            // also gives null but does reach the native side, hence two recorded calls per layer
            // instead of four.
            Assert.Null(layer.getConfigValue(null));
            Assert.Null(layer.getConfigValue(""));
            Assert.Equal("store", layer.getConfigValue("channel"));
            Assert.Null(layer.getConfigValue("missing"));
        }
        Assert.Equal(new[] { "getConfigValue(\"channel\")", "getConfigValue(\"missing\")", "getConfigValue(\"channel\")", "getConfigValue(\"missing\")" }, CallTexts());
    }

    [Fact]
    public void SetListenerSendsTheObjectNameAndRefusesAMissingListener()
    {
        var first = new EngineObject("First").AddComponent<FirstListener>();
        var second = new EngineObject("Second").AddComponent<SecondListener>();
        Sdk.setListener(first);
        SecondImp.getInstance().setListener(second);
        Assert.Equal(new[] { "setOrvaneGameObjectName(\"First\")", "setOrvaneGameObjectName(\"Second\")" }, CallTexts());
        Assert.Equal(new[] { "gameObject is First", "gameObject is Second" }, Logs.Texts(LogLevel.Info));

        Native.Reset();
        // After the destroy and a frame step, first is still a non-null C# reference, yet
        // setListener must treat it as missing. The three refusals below are null, the destroyed
        // listener, and null on the second copy.
        EngineObject.Destroy(first.Owner);
        Host.Step();
        Sdk.setListener(null);
        Sdk.setListener(first);
        SecondImp.getInstance().setListener(null);
        Assert.Empty(Native.Calls);
        Assert.Equal(Enumerable.Repeat("set QuorindalSDKListener error, listener is null", 3), Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void WithoutAnActivityOnlySetListenerChecksAndTheRestFailWithANullReference()
    {
        var listener = new EngineObject("Listener").AddComponent<FirstListener>();
        var saved = EnginePlayer.CurrentActivity;
        EnginePlayer.CurrentActivity = null;
        try
        {
            // A new instance is built while the activity is null, because the singleton may
            // already hold one. setListener logs the object name, finds no activity and returns,
            // whereas login has no such check and throws.
            var layer = new FirstAndroid();
            layer.setListener(listener);
            Assert.Equal(new[] { "gameObject is Listener" }, Logs.Texts(LogLevel.Info));
            Assert.Equal(new[] { "setListener error, current activity is null" }, Logs.Texts(LogLevel.Error));
            Assert.Throws<NullReferenceException>(() => layer.login("google"));
        }
        finally
        {
            EnginePlayer.CurrentActivity = saved;
        }
        Assert.Empty(Native.Calls);
    }

    [Fact]
    public void SingletonsAreStableAndTheActivityIsReadOnce()
    {
        Assert.Same(Facade.getInstance(), Facade.getInstance());
        Assert.Same(FirstImp.getInstance(), FirstImp.getInstance());
        Assert.Same(FirstAndroid.getInstance(), FirstAndroid.getInstance());
        Assert.Same(SecondAndroid.getInstance(), SecondAndroid.getInstance());
        Assert.NotSame(FirstAndroid.getInstance(), SecondAndroid.getInstance());

        var saved = EnginePlayer.CurrentActivity;
        // The asserts above have already created the Android singletons, so clearing the activity
        // now shows that they use the one they hold: both logins still arrive.
        EnginePlayer.CurrentActivity = null;
        try
        {
            Sdk.login("google");
            SecondImp.getInstance().login("vk");
        }
        finally
        {
            EnginePlayer.CurrentActivity = saved;
        }
        Assert.Equal(new[] { "requestLogin(\"google\")", "requestLogin(\"vk\")" }, CallTexts());
    }

    [Fact]
    public void NativeErrorsReachTheCallerThroughEveryLayer()
    {
        // The script stays in force for both logins below. The empty log at the end shows that the
        // layers let the exception through without catching or logging it.
        Native.ScriptError("requestLogin", "java.lang.IllegalStateException: not initialised");
        var error = Assert.Throws<JavaException>(() => Sdk.login("google"));
        Assert.Contains("not initialised", error.Message);
        Assert.Throws<JavaException>(() => SecondImp.getInstance().login("google"));
        Assert.Empty(Logs.Lines);
    }

    [Fact]
    public void TheBridgeRefusesUnknownMethodsSignaturesAndClasses()
    {
        var activity = EnginePlayer.CurrentActivity!;
        // The refusals cover an unknown name, a wrong argument type, a wrong argument count, a
        // wrong return type, a long among int arguments, a missing class and a missing static
        // field.
        Assert.Throws<JavaException>(() => activity.Call("noSuchMethod"));
        Assert.Throws<JavaException>(() => activity.Call("requestLogin", 5));
        Assert.Throws<JavaException>(() => activity.Call("requestLogin", "a", "b"));
        Assert.Throws<JavaException>(() => activity.Call<int>("requestLogin", "a"));
        Assert.Throws<JavaException>(() => activity.Call<string>("getChannelType"));
        Assert.Throws<JavaException>(() => activity.Call("showCommunity", 1, 2, 3, 4L, "url"));
        Assert.Throws<JavaException>(() => new JavaClass("com.example.Missing"));
        Assert.Throws<JavaException>(() => new JavaClass(EnginePlayer.ClassName).GetStatic<JavaObject>("missingField"));
        Assert.Empty(Native.Calls);
        // Asking for the same method with the right return type succeeds. It becomes record 0, as
        // the refused calls above were not recorded.
        Assert.Equal(0, activity.Call<int>("getChannelType"));
        Assert.Equal(new[] { JavaType.Int }, new[] { Native.Calls[0].ReadBack });
    }
}
