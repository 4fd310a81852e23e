using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.Engine.Services;
using Quorindal.Engine.UI;
using Quorindal.UiTestSupport;
using Xunit;

namespace Quorindal.Launch.Tests;

/// <summary>
/// A launch over a package that holds the hot-update screen's bundle, built from its sources, and the text table, with
/// the UI root as a new process has it and the browser and the support screen recorded instead of opened.
/// </summary>
public abstract class PackagedScreenTest : LaunchTest
{
    protected const string AssetPrefix = "Assets/HotUpdateUI/";
    private static readonly string ContentFolder = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly Action<string> _opener = Browser.Opener;
    private readonly Action<string, SupportUserConfig?> _supportScreen = CustomerSupport.ShowScreenHandler;

    protected PackagedScreenTest()
    {
        TestRoot.Reset();
        Device.ResourcesPath = Directory.CreateDirectory(Folder("resources")).FullName;
        File.Copy(Path.Combine(ContentFolder, "configI18nLoadingTips.json"), Path.Combine(Device.ResourcesPath, "configI18nLoadingTips.json"));
        ScreenBundle = BundleWriter.Build(PackageSource.BuildAssets(Path.Combine(ContentFolder, "ui", "HotUpdate"), AssetPrefix));
        Write(PackagedBundle, ScreenBundle);
        Browser.Opener = Opened.Add;
        CustomerSupport.ShowScreenHandler = (entrance, _) => SupportScreens.Add(entrance);
    }

    /// <summary>The bytes of the packaged "hotupdateui.bundle".</summary>
    protected byte[] ScreenBundle { get; }

    protected static string PackagedBundle => Path.Combine(StreamingFolder, "Streaming/UnBundles/UI/hotupdateui.bundle");
    protected List<string> Opened { get; } = new();
    protected List<string> SupportScreens { get; } = new();

    protected static UIRoot Root => UIRoot.Inst;

    /// <summary>A click at the middle of the object, as the player gives it.</summary>
    protected static void Tap(UIObject target)
    {
        var (x, y) = (target.Width / 2, target.Height / 2);
        for (var o = target; o != Root; o = o.Parent!) (x, y) = (x + o.Position.X, y + o.Position.Y);
        Assert.True(Root.Click(x * Root.ContentScaleFactor, y * Root.ContentScaleFactor));
    }

    public override void Dispose()
    {
        base.Dispose();
        Browser.Opener = _opener;
        CustomerSupport.ShowScreenHandler = _supportScreen;
        TestRoot.Reset();
    }
}
