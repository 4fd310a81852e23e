/*
 * Checks the hot update screen, its text table and the choice between packaged and downloaded UI,
 * through a headless UI root. The constructor starts the game; a test then gets a HotUpdateUI from
 * Screen, or runs Init over an asset store of its own, calls it, and reads the parts back by name
 * or presses them with Tap. Opened store pages, support screens and captured log lines are the
 * effects it compares. A test that deletes or rewrites a table or bundle does so before creating
 * the object that reads it.
 */
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.Engine.UI;
using Quorindal.KX17.Library.Asset;
using Quorindal.KX1701.Basic;
using Quorindal.KX1701.HotUpdate;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Launch.Tests;

public class HotUpdateScreenTests : ScreenTest
{
    /// <summary>
    /// The sizes follow this tip directly, as in "(0B/2.00K)", whereas the English text has a space
    /// before the parenthesis.
    /// </summary>
    private const string CnProgressTip = "正在下载游戏资源，请保持网络畅通";

    /// <summary>
    /// Starts with the default stage configuration. A test that needs another one has to call
    /// GameBasic.Reset and StartGame again before it creates the screen.
    /// </summary>
    public HotUpdateScreenTests() => StartGame();

    [Fact]
    public void InitBuildsTheScreenBeneathTheRootsChildrenOnPageInitAndDisposeTakesItAllDown()
    {
        // A foreign object goes under the root before the screen does, so that the place the
        // screen takes among existing children can be seen.
        var other = UIPackage.Add("Other", """{ "components": { "O": { } } }"""u8.ToArray(), (_, _, _) => (null, null))!.CreateObject("O")!;
        Root.AddChild(other);
        var ui = Screen();

        var screen = ScreenObject;
        Assert.Equal("HotUpdate", screen.Name);
        // The other object was added first and now stands at index 1, so the screen was inserted
        // at index 0 and not appended.
        Assert.Same(other, Root.Children[1]);
        Assert.Equal((0f, 0f, 750f, 1334f), (screen.X, screen.Y, screen.Width, screen.Height));
        Assert.Equal("init", Page(screen, "ctr"));
        Assert.False(Part<UIProgressBar>("prog").Visible);
        Assert.Equal("", Part<UIText>("txtTip").Text);
        Assert.Equal("AppVer:1.2.3", Part<UIText>("txtAppVer").Text);
        Assert.Equal("ResVer:", Part<UIText>("txtResVer").Text);
        Assert.Equal("下载似乎停滞了，请检查网络连接。如果问题持续存在，请点击这里联系客服。", Part<UIText>("comStuck", "txtTip").Text);

        ui.SetCtrPage("show");
        ui.SetResVersion("1.0.7");
        Assert.Equal(("show", "ResVer:1.0.7"), (Page(screen, "ctr"), Part<UIText>("txtResVer").Text));

        // Fetched before Dispose, because afterwards the part can no longer be reached through the
        // root.
        var background = Part<UIImage>("bg").Image!;
        ui.Dispose();
        Assert.DoesNotContain(screen, Root.Children);
        Assert.True(screen.IsDisposed && background.IsDestroyed);
        Assert.Null(UIPackage.Find(HotUpdateUI.PackageName));
        // Packages are registered statically, so this one is taken out by hand; disposing the
        // screen removes only the screen's own package.
        UIPackage.Remove("Other");
    }

    [Fact]
    public void SetProgressShowsTheBarAtThePercentageAndTheSizesAfterTheTip()
    {
        var ui = Screen();
        var bar = Part<UIProgressBar>("prog");
        ui.SetProgress(0, 2048);
        Assert.True(bar.Visible);
        Assert.Equal(0, bar.Value);
        // Each size picks its unit on its own: 0 stays in bytes while 2048 is written as 2.00K.
        Assert.Equal(CnProgressTip + "(0B/2.00K)", Part<UIText>("txtTip").Text);

        ui.SetProgress(1536, 2048);
        Assert.Equal(75, bar.Value);
        ui.SetProgress(1, 3);
        // The percentage is worked out in float and only then widened to the bar's double. The
        // expected value repeats that arithmetic, since 100.0 / 3 in double would not be equal.
        Assert.Equal((double)(1f / 3f * 100f), bar.Value);
        // With a total of zero the bar has to show 0, not the NaN that a float division of 0 by 0
        // gives.
        ui.SetProgress(0, 0);
        Assert.Equal(0, bar.Value);
        Assert.EndsWith("(0B/0B)", Part<UIText>("txtTip").Text);
    }

    /// <summary>
    /// The unit changes at each power of 1024. One byte below a limit the smaller unit stays and
    /// rounding shows 1024.00: 1048575 / 1024 is 1023.999, written 1024.00K. From 1024 to the
    /// fourth power on, and below zero, the plain byte count is written.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1024, "1.00K")]
    [InlineData(1536, "1.50K")]
    [InlineData(1048575, "1024.00K")]
    [InlineData(1048576, "1.00M")]
    [InlineData(5767168, "5.50M")]
    [InlineData(1073741824, "1.00G")]
    [InlineData(1099511627775, "1024.00G")]
    [InlineData(1099511627776, "1099511627776B")]
    [InlineData(-5, "-5B")]
    public void SizesAreWrittenInBytesKMOrG(long size, string text)
    {
        var ui = Screen(GameLanguageType.EN);
        // The size serves as both amount and total, so one expected text covers the formatting of
        // both places.
        ui.SetProgress(size, size);
        Assert.Equal($"Downloading game resources, please stay online ({text}/{text})", Part<UIText>("txtTip").Text);
    }

    [Theory]
    [InlineData(GameLanguageType.CN, "提示", "重试", "联系客服")]
    [InlineData(GameLanguageType.EN, "Notice", "Retry", "Support")]
    public void TheTextsComeInThePlayersLanguage(GameLanguageType language, string title, string retry, string support)
    {
        var texts = new HotUpdateLanguage(language);
        Assert.Equal((title, retry, support), (texts.GetLanguage("sys_tip"), texts.GetLanguage("re_login"), texts.GetLanguage("contact_gm")));
        // An unknown key gives the empty text, neither null nor an exception, so callers can
        // assign the result directly.
        Assert.Equal("", texts.GetLanguage("no_such_key"));
        // Dispose drops the table: a key that had a text a moment ago now behaves like an unknown
        // one.
        texts.Dispose();
        Assert.Equal("", texts.GetLanguage("sys_tip"));
    }

    /// <summary>
    /// A null table stands for a deleted file. A key that occurs twice, at the top or inside one
    /// entry, makes the whole table invalid; neither value wins.
    /// </summary>
    [Theory]
    [InlineData(null, "no packaged text configI18nLoadingTips")]
    [InlineData("{ \"sys_tip\": ", "is not valid JSON")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("""{ "sys_tip": { "cn": "a" }, "sys_tip": { "cn": "b" } }""", "is not valid JSON")]
    [InlineData("""{ "sys_tip": { "cn": "a", "cn": "b" } }""", "is not valid JSON")]
    public void AMissingOrBrokenTableGivesEmptyTextsAndAnError(string? table, string error)
    {
        var path = Path.Combine(Device.ResourcesPath, "configI18nLoadingTips.json");
        if (table == null) File.Delete(path);
        else File.WriteAllText(path, table);
        Assert.Equal("", new HotUpdateLanguage(GameLanguageType.CN).GetLanguage("sys_tip"));
        Assert.Contains(Logs.Texts(LogLevel.Error), l => l.StartsWith("hot update texts: ") && l.Contains(error));
    }

    [Fact]
    public void AKeyWithoutTheLanguageGivesTheEmptyText()
    {
        // The entry exists but has only a cn text. Asking for en must not fall back to it, and is
        // logged as a warning, not as an error.
        File.WriteAllText(Path.Combine(Device.ResourcesPath, "configI18nLoadingTips.json"), """{ "sys_tip": { "cn": "提示" } }""");
        Assert.Equal("", new HotUpdateLanguage(GameLanguageType.EN).GetLanguage("sys_tip"));
        Assert.Contains(Logs.Texts(LogLevel.Warning), l => l.Contains("sys_tip has no en text"));
    }

    [Fact]
    public void TheForceUpdatePopupHasOneButtonThatOpensTheStorePageOncePerPress()
    {
        var ui = Screen();
        ui.ForceUpdate();
        // The second call must not add a second click handler, or the single press below would
        // open the store page twice.
        ui.ForceUpdate();
        var popup = Part<UIComponent>("comUpdatePopup");
        Assert.Equal(("forceUpdate", "single"), (Page(ScreenObject, "ctr"), Page(popup, "ctrBtn")));
        Assert.Equal(("提示", "发现新版本！请前往应用商店更新游戏后再继续。"), (Part<UIText>("comUpdatePopup", "txtTitle").Text, Part<UIText>("comUpdatePopup", "txtContent").Text));
        var confirm = Part<UIButton>("comUpdatePopup", "btnConfirm");
        Assert.Equal("前往更新", confirm.Title);
        Assert.False(Part<UIButton>("comUpdatePopup", "btnSecondary").IsShown);

        Tap(confirm);
        Assert.Equal(new[] { "https://store.example/app" }, Opened);
        Assert.Contains("Go To App Store: https://store.example/app", Logs.Texts(LogLevel.Info));
        // The handler stays after a press, so a player who comes back from the store can press
        // again.
        Tap(confirm);
        Assert.Equal(2, Opened.Count);
    }

    [Fact]
    public void TheConnectionFailedPopupRetriesAndReachesSupport()
    {
        var ui = Screen(GameLanguageType.EN);
        var retries = 0;
        // Imitates a retry that fails again: the popup is shown anew, with its handlers, from
        // inside the click that is still being handled.
        void Retry()
        {
            retries++;
            ui.SetCtrPage("init");
            ui.ConnectFailed(Retry);
        }
        ui.ConnectFailed(Retry);
        ui.ConnectFailed(Retry);
        var popup = Part<UIComponent>("comUpdatePopup");
        Assert.Equal(("forceUpdate", "double"), (Page(ScreenObject, "ctr"), Page(popup, "ctrBtn")));
        Assert.Equal("Unable to connect to the server. Please check your network settings and try again.", Part<UIText>("comUpdatePopup", "txtContent").Text);
        var confirm = Part<UIButton>("comUpdatePopup", "btnConfirm");
        var secondary = Part<UIButton>("comUpdatePopup", "btnSecondary");
        Assert.Equal(("Retry", "Support"), (confirm.Title, secondary.Title));
        // Two calls of ConnectFailed leave one handler, because the later registration replaces
        // the earlier.
        Assert.Equal(1, confirm.Clicks.Count);

        Tap(confirm);
        // Retry registers itself again during the press, yet that new handler must not run within
        // the same press, which would count 2 or never end.
        Assert.Equal(1, retries);
        Tap(secondary);
        Assert.Equal(new[] { "E002" }, SupportScreens);
        Assert.Equal(1, retries);
    }

    [Fact]
    public void ForceUpdateAfterAFailedConnectionLeavesTheConfirmButtonOnlyTheStoreAction()
    {
        var ui = Screen();
        var retries = 0;
        ui.ConnectFailed(() => retries++);
        // Both popups share the confirm button, so ForceUpdate has to clear the retry handler, and
        // the support handler on the secondary button as well.
        ui.ForceUpdate();
        var confirm = Part<UIButton>("comUpdatePopup", "btnConfirm");
        Assert.Equal(1, confirm.Clicks.Count);
        Tap(confirm);
        Assert.Equal((0, 1), (retries, Opened.Count));
        Assert.Equal(0, Part<UIButton>("comUpdatePopup", "btnSecondary").Clicks.Count);
    }

    [Fact]
    public void TheSupportButtonAndTheStallPopupOpenTheSupportScreen()
    {
        var ui = Screen();
        ui.SetCtrPage("show");
        Tap(Part<UIComponent>("comGMService"));
        ui.SetCtrPage("stuck");
        Tap(Part<UIComponent>("comStuck"));
        // A press on the text inside the stall popup has to open support once, not once for the
        // text and once more for its parent; hence three entries in all.
        Tap(Part<UIText>("comStuck", "txtTip"));
        Assert.Equal(new[] { "E002", "E002", "E002" }, SupportScreens);
    }

    /// <summary>
    /// A list that is absent, empty or begins with an empty address counts alike as no store page.
    /// </summary>
    [Theory]
    [InlineData("""{ "AppVersion": "1.2.3" }""")]
    [InlineData("""{ "AppVersion": "1.2.3", "MarketUris": [] }""")]
    [InlineData("""{ "AppVersion": "1.2.3", "MarketUris": [""] }""")]
    public void AStorePressWithoutAStorePageLogsAnError(string config)
    {
        // The constructor has already started the game with the default configuration, so the
        // basics are reset before this one is applied.
        GameBasic.Reset();
        StartGame(config);
        var ui = Screen();
        ui.ForceUpdate();
        Tap(Part<UIButton>("comUpdatePopup", "btnConfirm"));
        Assert.Empty(Opened);
        Assert.Contains(Logs.Texts(LogLevel.Error), l => l.StartsWith("Go To App Store: ") && l.Contains("MarketUris"));
    }

    /// <summary>
    /// The downloaded UI is taken only if the manifest lists a UI file that is not marked as
    /// packaged and whose digest matches. A manifest without any UI file also leads to the packaged
    /// UI, although nothing in it is incomplete.
    /// </summary>
    [Theory]
    [InlineData("complete", true)]
    [InlineData("wrong digest", false)]
    [InlineData("packaged entry", false)]
    [InlineData("no UI file", false)]
    public void ThePersistentCopyIsTakenOnlyWhenTheManifestsUIFilesAreComplete(string manifestCase, bool persistent)
    {
        var root = Folder("persistent/HotUpdate");
        var bundle = Path.Combine(root, "UnBundles/UI/hotupdateui.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        // The downloaded layout holds just a rect that the packaged one lacks, so the child found
        // later tells which copy was loaded.
        var marked = """{ "components": { "HotUpdate": { "children": [ { "type": "rect", "name": "downloaded" } ] } } }""";
        BundleWriter.Write(bundle, new Asset[] { new TextAsset(AssetPrefix + "HotUpdate_fui.bytes", marked) });
        var digest = TestDigest.Md5(File.ReadAllBytes(bundle));
        var manifest = new Manifest { version = "1.0.1", textureFormat = "etc2" };
        // Digest and size come from the bundle just written, so the entry is valid until one of
        // the cases below spoils it.
        var file = new ManifestFile { name = "UI/hotupdateui.bundle", hash = digest, size = new FileInfo(bundle).Length };
        if (manifestCase == "wrong digest") file.hash = new string('0', 32);
        if (manifestCase == "packaged entry") file.isStreamingAsset = true;
        if (manifestCase != "no UI file") manifest.files.Add(file);
        var store = new HAsset(manifest, null, Array.Empty<string>(), root, Folder("streaming/Streaming"), 256);

        var ui = new HotUpdateUI();
        ui.Init(store, new HotUpdateLanguage(GameLanguageType.CN));
        Assert.Equal(persistent, ScreenObject.Child("downloaded") != null);
        Assert.Equal(!persistent, ScreenObject.Child("txtTip") != null);
        // The resource version comes from the store's manifest even when the UI itself is the
        // packaged one. The downloaded layout has no such text to check.
        if (!persistent) Assert.Equal("ResVer:1.0.1", ScreenObject.Child<UIText>("txtResVer")!.Text);
        ui.Dispose();
    }

    /// <summary>
    /// The cases are a screen without children, a package without the screen, children of the right
    /// names but the wrong type or content, no bundle file, and a bundle without the UI
    /// description.
    /// </summary>
    public static TheoryData<string> PackagesWithoutTheExpectedChildren => new()
    {
        """{ "components": { "HotUpdate": { } } }""",
        """{ "components": { "Other": { } } }""",
        """{ "components": { "HotUpdate": { "controllers": { "ctr": ["show"] }, "children": [ { "type": "component", "name": "comUpdatePopup", "src": "Empty" }, { "type": "component", "name": "comStuck", "src": "Empty" }, { "type": "rect", "name": "prog" }, { "type": "rect", "name": "txtTip" } ] }, "Empty": { } } }""",
        "no bundle",
        "no description",
    };

    [Theory]
    [MemberData(nameof(PackagesWithoutTheExpectedChildren))]
    public void APackageWithoutTheExpectedChildrenLeavesEveryCallWorking(string description)
    {
        // The packaged bundle is removed or replaced before Screen loads it.
        if (description == "no bundle") File.Delete(PackagedBundle);
        else if (description == "no description") BundleWriter.Write(PackagedBundle, new Asset[] { new TextAsset(AssetPrefix + "other.bytes", "x") });
        else BundleWriter.Write(PackagedBundle, new Asset[] { new TextAsset(AssetPrefix + "HotUpdate_fui.bytes", description) });

        var ui = Screen();
        var retries = 0;
        ui.SetCtrPage("show");
        ui.SetTip("tip");
        ui.SetAppVersion("1.0.0");
        ui.SetResVersion(null);
        ui.SetProgress(10, 20);
        ui.ForceUpdate();
        ui.ConnectFailed(() => retries++);
        // The children are copied first, since a click may change the list during the loop. The
        // retry count must stay 0, because no confirm button exists to carry the callback.
        foreach (var child in Root.Children.ToArray()) Root.Click(child.Width / 2, child.Height / 2);
        ui.Dispose();
        Assert.Empty(Root.Children);
        Assert.Equal(0, retries);
        Assert.Null(UIPackage.Find(HotUpdateUI.PackageName));
    }
}
