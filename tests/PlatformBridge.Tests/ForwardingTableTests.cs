/*
 * Drives the facade and two forwarding layers by reflection from one table that pairs operation
 * names with a Java method form. For each row and layer, the main test scripts a read-back on the
 * shared desktop native SDK, invokes the operation with generated arguments, and compares the
 * recorded call and the returned value. A second test holds the table against
 * NativeSdkMethods.All, so a form that is neither in Rows nor in ShapedForms fails there.
 * Arguments and ReadBack both take the same variant number, which gives each operation two
 * different rounds.
 */
using System.Reflection;
using Quorindal.Engine.Native;
using Xunit;
using Facade = Quorindal.Platform.SDK.QuorindalSDK;
using FirstImp = Quorindal.Platform.SDK.QuorindalSDKImp;
using M = Quorindal.Engine.Native.NativeSdkMethods;
using SecondImp = quorindalsdk.QuorindalSDKImp;

namespace Quorindal.PlatformBridge.Tests;

/// <summary>Every row that is forwarded unchanged: one Java call with the same arguments, and the read-back passed up as it is.</summary>
public class ForwardingTableTests : BridgeTest
{
    /// <summary>A facade operation (null where the facade shapes it), the forwarding operation and its Java method.</summary>
    private sealed record Row(string? Facade, string Imp, JavaMethod Java, bool BothCopies = true);

    /// <summary>
    /// The names are looked up by reflection, so they must match the methods' spelling and case
    /// exactly; the compiler does not check them. The first name belongs to the facade and the
    /// second to the forwarding layers: isBindFacebook and isBindFB, for example, both end at
    /// RequestIsBindFaceBook. A null first name skips the facade, and BothCopies: false skips the
    /// second forwarding layer.
    /// </summary>
    private static readonly Row[] Rows =
    {
        new("setPackName", "setPackName", M.SetPackageName),
        new(null, "setCountryCode", M.RequestCountryCode),
        new("setOperation", "setTest", M.RequestABServer),
        new(null, "init", M.RequestInit),
        new("initAdSDK", "initAdSDK", M.RequestInitAdSDK),
        new("setDeviceId", "setDeviceId", M.SetChatDeviceId),
        new("needShowLoginLoading", "needShowLoginLoading", M.NeedShowLoginLoading),
        new("enterGame", "enterGame", M.EnterGame),
        new("setGameInfo", "setGameInfo", M.SetGameInfo),
        new("setOtherInfo", "setOtherInfo", M.SetOtherInfo),
        new("login", "login", M.RequestLogin),
        new("isBindFacebook", "isBindFB", M.RequestIsBindFaceBook),
        new("isBindGoogle", "isBindGoogle", M.RequestIsBindGoogle),
        new("loadBindInfo", "loadBindInfo", M.RequestBindInfo),
        new("deleteAccount", "deleteAccount", M.DeleteAccount),
        new("verifyAccount", "verifyAccount", M.VerifyAccount),
        new("loginNewAccount", "loginNewAccount", M.RequestLoginNewAccount),
        new("bind", "bind", M.RequestBind),
        new("unbind", "unbind", M.RequestUnBind),
        new("isBindGPG", "isBindGPG", M.RequestIsBindGPG),
        new("StartAuthRealName", "StartAuthRealName", M.StartAuthRealName),
        new("logOut", "logout", M.RequestLogout),
        new("isBindVK", "isBindVK", M.RequestIsBindVK),
        new("userId", "userId", M.GetUserId),
        new("getEmailCode", "getEmailCode", M.GetEmailCode),
        new("verifyEmailCode", "verifyEmailCode", M.VerifyEmailCode),
        new("BindEmail", "bindEmail", M.BindEmail),
        new("unBindEmail", "unBindEmail", M.UnBindEmail),
        new("checkBindEmailStatus", "checkBindEmailStatus", M.CheckBindEmailStatus),
        new("checkBindAccountStatus", "checkBindAccountStatus", M.CheckBindAccountStatus),
        new("loginByEmail", "loginByEmail", M.RequestEmailLogin),
        new("updatePwdbyEmail", "updatePwd", M.RequestUpdatePwd),
        new("pay", "pay", M.RequestPay),
        new(null, "iptCoinsPay", M.IptCoinsPay),
        new("loadAllSkuDetails", "loadSkuDetails", M.RequestSkuDetails),
        new("loadSubscribeDetail", "loadSubscribeDetail", M.RequestSubsDetails),
        new("openSubsCenter", "openSubsCenter", M.OpenSubsCenter),
        new("VerifyFlexionOrder", "verifyflexionorder", M.VerifyflexionOrder),
        new("showAd", "showAd", M.ShowAd),
        new("isReady", "isReady", M.IsReady),
        new("getFireBaseToken", "getFireBaseToken", M.GetFireBaseToken),
        new("firebaseEvent", "firebaseEvent", M.RequestFireBaseEvent3),
        new("firebaseEventMoreAttribute", "firebaseEventMoreAttribute", M.RequestFireBaseEvent2),
        new("trackEventMoreAttribute", "trackEventMoreAttribute", M.TrackEvent2),
        new("trackEvent", "trackEvent", M.TrackEvent3),
        new("getAdId", "getAdId", M.GetAdId),
        new("getAppsflyerID", "getAppsflyerID", M.GetAppsFlyerId),
        new("initDotSDK", "initDotDataSDK", M.InitDataSDK),
        new("dotEvent", "dotEvent", M.AddTrackEvent),
        new("shareAttribution", "shareAttribution", M.UploadShareParams),
        new("share", "share", M.Share),
        new("callSDKShare", "callSDKShare", M.RequestCallSDKShare),
        new("NativeShare", "nativeshare", M.SharePic),
        new(null, "selectPic", M.SelectImage),
        new(null, "selectCustomPic", M.SelectCustomImage),
        new("uploadFile", "UploadFile", M.UploadFile),
        new("showForum", "showForum", M.ShowCommunity),
        new("closeForum", "closeForum", M.DismissCommunity),
        new("goBack", "goback", M.GoBack),
        new("reload", "reload", M.Reload),
        new("goForWard", "goForWard", M.GoForWard),
        new("loadQuestionData", "loadQuestionData", M.LoadQuestionData),
        new("openQuesitonWeb", "openQuesitonWeb", M.RequestOpenWebView),
        new("initChatConfig", "initConfig", M.InitConfig),
        new(null, "openChatModule", M.OpenChatModule, BothCopies: false),
        new("openFAQ", "openFAQ", M.OpenFAQ, BothCopies: false),
        new("getDeviceLanguage", "getDeviceLanguage", M.RequestDeviceLanguage),
        new("copyData", "copyData", M.Copy),
        new("showToast", "showToast", M.ShowMsg),
        new("isWindowPlatform", "isWindowPlatform", M.IsWindowsPlatForm),
        new("startDiagnosisNetwork", "startDiagnosisNetwork", M.RequestCheckNetWork),
        new("getDeviceId", "getDeviceId", M.GetDeviceID),
        new("getDeviceManuf", "getDeviceManuf", M.RequestDeviceManuf),
        new("getDeviceModel", "getDeviceModel", M.RequestDeviceModel),
        new("channelName", "channelName", M.GetChannelName),
        new("channelVersion", "channelVersion", M.GetChannelVersion),
        new("channelType", "channelType", M.GetChannelType),
        new("SDKVersion", "SDKVersion", M.GetSDKVersion),
        new(null, "ISSupportASTC", M.SupportASTC),
        new(null, "exit", M.RequestExit),
    };

    /// <summary>Forms whose arguments are shaped on the way, tested by hand elsewhere.</summary>
    private static readonly JavaMethod[] ShapedForms =
        { M.SetOrvaneGameObjectName, M.RequestDebug, M.GetConfigValue, M.OpenFAQ5, M.OpenChatModule11 };

    /// <summary>
    /// A new native method form needs a row here or an entry in ShapedForms, and the counts below
    /// must be raised with it.
    /// </summary>
    [Fact]
    public void TheTableCoversEveryNativeMethodForm()
    {
        // The 80 rows and the 5 shaped forms make up the 85.
        Assert.Equal(85, M.All.Count);
        // Fewer names than forms, because overloads share a Java name: 85 forms under 81 names.
        Assert.Equal(81, M.All.Select(m => m.Name).Distinct().Count());
        // Both sides are sorted by their text since the table has its own order. The comparison
        // goes element by element, so a form listed twice fails as well as a missing one.
        Assert.Equal(M.All.OrderBy(m => m.ToString()), Rows.Select(r => r.Java).Concat(ShapedForms).OrderBy(m => m.ToString()));
        // The other 66 forms return none of these three kinds, and ReadBack gives null for them.
        Assert.Equal(new[] { 11, 7, 1 }, new[] { JavaType.String, JavaType.Boolean, JavaType.Int }
            .Select(kind => M.All.Count(m => m.Returns == kind)));
    }

    [Fact]
    public void EveryForwardedRowMakesOneJavaCallAndPassesTheReadBackUp()
    {
        // Operation picks the row's method name for its layer, or null where the layer has no
        // plain forwarding to test.
        var layers = new (string Name, object Target, Func<Row, string?> Operation)[]
        {
            ("facade", Facade.getInstance(), r => r.Facade),
            ("first forwarding layer", FirstImp.getInstance(), r => r.Imp),
            ("second forwarding layer", SecondImp.getInstance(), r => r.BothCopies ? r.Imp : null),
        };
        foreach (var (layerName, target, operation) in layers)
        {
            foreach (var row in Rows)
            {
                var name = operation(row);
                if (name == null) continue;
                // GetMethod raises an ambiguity error if the name has several public instance
                // overloads, so a listed operation must have just one. An absent name gives null,
                // which becomes a readable failure here.
                var method = target.GetType().GetMethod(name, BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new Xunit.Sdk.XunitException($"{layerName} has no {name}");
                // With two rounds, an operation that returns a constant or sends a fixed argument
                // fails in at least one of them.
                foreach (var variant in new[] { 0, 1 })
                {
                    // The native SDK is one shared instance; without the reset, calls of earlier
                    // rounds would still be recorded and Assert.Single would fail.
                    Native.Reset();
                    // For parameters (string, int, bool) of a method M, variant 0 gives "M-0",
                    // 1001, true and variant 1 gives null, -1, false. The position in each value
                    // exposes swapped arguments.
                    var args = Arguments(method, variant);
                    var readBack = ReadBack(row.Java.Returns, variant);
                    // Scripted before the call, and by Java name only, so the form actually used
                    // is checked separately below.
                    Native.ScriptResult(row.Java.Name, readBack);
                    var result = method.Invoke(target, args);

                    var call = Assert.Single(Native.Calls);
                    var where = $"{layerName}.{name} (variant {variant})";
                    // Compares the form and not just its name, so calling a wrong overload of the
                    // right Java method fails.
                    Assert.True(call.Method == row.Java, where + " called " + call.Method);
                    // Boxed values are equal only if their types match too: an int 1000 does not
                    // equal a long 1000.
                    Assert.True(args.SequenceEqual(call.Args), where + " sent " + call);
                    // A null has no runtime type and counts as a string on both sides, since
                    // Arguments gives null only to parameters that are neither int nor bool.
                    Assert.Equal(args.Select(a => a?.GetType() ?? typeof(string)), call.Args.Select(a => a?.GetType() ?? typeof(string)));
                    // Invoke returns null for a void method, which agrees with the null that
                    // ReadBack gives for such a form.
                    Assert.True(Equals(readBack, result), $"{where} returned {result ?? "null"}, expected {readBack ?? "null"}");
                }
            }
        }
    }

    /// <summary>Variant 0: distinct values in every position; variant 1: null texts and the other booleans.</summary>
    private static object?[] Arguments(MethodInfo method, int variant) => method.GetParameters().Select((p, i) => p.ParameterType switch
    {
        var t when t == typeof(int) => (object?)(variant == 0 ? 1000 + i : -i),
        var t when t == typeof(bool) => variant == 0 ? i % 2 == 0 : i % 2 != 0,
        _ => variant == 0 ? $"{method.Name}-{i}" : null,
    }).ToArray();

    /// <summary>
    /// The two variants differ for each kind that returns a value: "read-back" and null, true and
    /// false, 42 and -7.
    /// </summary>
    private static object? ReadBack(JavaType kind, int variant) => kind switch
    {
        JavaType.String => variant == 0 ? "read-back" : null,
        JavaType.Boolean => variant == 0,
        JavaType.Int => variant == 0 ? 42 : -7,
        _ => null,
    };
}
