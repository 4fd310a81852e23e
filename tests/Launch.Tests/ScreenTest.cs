using System.Globalization;
using Quorindal.Engine.UI;
using Quorindal.KX1701.Basic;
using Quorindal.KX1701.HotUpdate;
using Xunit;

namespace Quorindal.Launch.Tests;

/// <summary>
/// The hot-update screen over a headless frame loop, built over the packaged "hotupdateui.bundle", with game basics
/// started as in a new process.
/// </summary>
public abstract class ScreenTest : PackagedScreenTest
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    protected ScreenTest() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    /// <summary>Game basics started with the given stage configuration, as the launcher does.</summary>
    protected static void StartGame(string configJson = """{ "AppVersion": "1.2.3", "MarketUris": ["https://store.example/app"] }""") =>
        GameBasic.Init(Config(configJson), true, null);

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

    public override void Dispose()
    {
        UIPackage.Remove(HotUpdateUI.PackageName);
        base.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
