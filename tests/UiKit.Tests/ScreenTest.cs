using System.Globalization;
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.Engine.Native;
using Quorindal.Engine.Services;
using Quorindal.Engine.UI;
using Quorindal.KX1701.Basic;
using Quorindal.KX1701.HotUpdate;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.UiKit.Tests;

/// <summary>
/// The hot-update screen over a headless frame loop: the screen's package built from its sources into the packaged
/// "hotupdateui.bundle", the text table packaged, game basics started as in a new process, and the browser and the
/// support screen recorded instead of opened.
/// </summary>
public abstract class ScreenTest : KitTest
{
    protected const string AssetPrefix = "Assets/HotUpdateUI/";
    private readonly TempFolder _folder = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly Action<string> _opener = Browser.Opener;
    private readonly Action<string, SupportUserConfig?> _supportScreen = CustomerSupport.ShowScreenHandler;

    protected ScreenTest()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Host = new HeadlessHost(_folder.File("persistent"));
        Device.StreamingAssetsPath = _folder.File("streaming");
        Device.ResourcesPath = Directory.CreateDirectory(_folder.File("resources")).FullName;
        File.Copy(Path.Combine(ContentFolder, "configI18nLoadingTips.json"), Path.Combine(Device.ResourcesPath, "configI18nLoadingTips.json"));
        PackagedBundle = Path.Combine(Device.StreamingAssetsPath, "Streaming/UnBundles/UI/hotupdateui.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(PackagedBundle)!);
        BundleWriter.Write(PackagedBundle, PackageSource.BuildAssets(ScreenSourceFolder, AssetPrefix));
        DesktopNativeSdk.Instance.Reset();
        GameBasic.Reset();
        Browser.Opener = Opened.Add;
        CustomerSupport.ShowScreenHandler = (entrance, _) => SupportScreens.Add(entrance);
    }

    protected HeadlessHost Host { get; }
    protected string PackagedBundle { get; }
    protected List<string> Opened { get; } = new();
    protected List<string> SupportScreens { get; } = new();

    protected string Folder(string relative) => _folder.File(relative);

    /// <summary>Game basics started with the given stage configuration, as the launcher does.</summary>
    protected static void StartGame(string configJson = """{ "AppVersion": "1.2.3", "MarketUris": ["https://store.example/app"] }""")
    {
        var config = new ConfigStage();
        Engine.Json.JsonRecord.FromJsonOverwrite(configJson, config);
        GameBasic.Init(config, true, null);
    }

    /// <summary>The screen built by Init over the packaged bundle, its texts in the language given.</summary>
    private protected static HotUpdateUI Screen(GameLanguageType language = GameLanguageType.CN)
    {
        var ui = new HotUpdateUI();
        ui.Init(null, new HotUpdateLanguage(language));
        return ui;
    }

    protected static UIComponent ScreenObject => Assert.IsType<UIComponent>(Root.Children[0]);

    protected static T Part<T>(params string[] path) where T : UIObject
    {
        UIObject current = ScreenObject;
        foreach (var name in path) current = ((UIComponent)current).Child(name) ?? throw new InvalidOperationException("no child " + name);
        return Assert.IsType<T>(current);
    }

    protected static string Page(UIComponent component, string controller) => component.Controller(controller)!.SelectedPage;

    /// <summary>A click at the middle of the object, as the player gives it.</summary>
    protected static void Tap(UIObject target)
    {
        var (x, y) = (target.Width / 2, target.Height / 2);
        for (var o = target; o != Root; o = o.Parent!)
        {
            var (px, py) = o.Position;
            (x, y) = (x + px, y + py);
        }
        Assert.True(Root.Click(x * Root.ContentScaleFactor, y * Root.ContentScaleFactor));
    }

    public override void Dispose()
    {
        UIPackage.Remove(HotUpdateUI.PackageName);
        base.Dispose();
        GameBasic.Reset();
        Host.Dispose();
        DesktopNativeSdk.Instance.Reset();
        Browser.Opener = _opener;
        CustomerSupport.ShowScreenHandler = _supportScreen;
        CultureInfo.CurrentCulture = _culture;
        _folder.Dispose();
    }
}
