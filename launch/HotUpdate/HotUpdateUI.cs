using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.Engine.Services;
using Quorindal.Engine.UI;
using Quorindal.KX17.Library.Asset;
using Quorindal.KX1701.Basic;

namespace Quorindal.KX1701.HotUpdate;

/// <summary>
/// The progress screen of the hot update, object "HotUpdate" of the UI package "HotUpdate" from "hotupdateui.bundle":
/// the tip line, the versions, the progress bar with its sizes, the support button, the stall popup and the popup
/// that serves the force update and the failed connection. A child the package lacks is skipped by every setter.
/// </summary>
internal sealed class HotUpdateUI
{
    public const string PackageName = "HotUpdate";
    private const string AssetPrefix = "Assets/HotUpdateUI/";
    private const string BundleName = "UnBundles/UI/hotupdateui.bundle";
    private const string SupportEntrance = "E002";

    // One shared instance each, for the life of the process.
    private static Action? _gmServiceAction;
    private static Action? _stuckServiceAction;
    private static Action? _popupServiceAction;
    private static Action? _storeAction;

    private UIComponent? _uiObject;
    private UIText? _txtTip;
    private UIText? _txtResVer;
    private UIText? _txtAppVer;
    private UIProgressBar? _progress;
    private UIComponent? _comGmService;
    private UIComponent? _comPopup;
    private UIComponent? _comStuckPopup;
    private HAsset? _hAsset;
    private EngineBundle? _hotUpdateBundle;
    private HotUpdateLanguage? _i18;

    /// <summary>Loads the package and builds the screen on page "init", beneath every other object of the UI root.</summary>
    public void Init(HAsset? hAsset, HotUpdateLanguage i18)
    {
        _hAsset = hAsset;
        _i18 = i18;
        LoadAssetsBundle();
        if (UIPackage.CreateObject(PackageName, "HotUpdate") is not UIComponent screen) return;

        _uiObject = screen;
        UIRoot.Inst.AddChildAt(screen, 0);
        screen.MakeFullScreen();
        screen.Center();

        _txtTip = screen.Child<UIText>("txtTip");
        _txtResVer = screen.Child<UIText>("txtResVer");
        _txtAppVer = screen.Child<UIText>("txtAppVer");
        _comGmService = screen.Child<UIComponent>("comGMService");
        _progress = screen.Child<UIProgressBar>("prog");
        if (_progress != null) _progress.Visible = false;
        SetTip("");
        InitForceUpdatePopup();
        InitStuckPopup();
        _comGmService?.Clicks.Add(_gmServiceAction ??= OpenSupport);
        SetCtrPage("init");
        SetAppVersion(GameBasic.StageConfig?.AppVersion);
        SetResVersion(hAsset?.ResVersion);
    }

    public void SetCtrPage(string ctrName)
    {
        var controller = _uiObject?.Controller("ctr");
        if (controller != null) controller.SelectedPage = ctrName;
    }

    public void SetTip(string tip)
    {
        if (_txtTip != null) _txtTip.Text = tip;
    }

    public void SetAppVersion(string? resVersion)
    {
        if (_txtAppVer != null) _txtAppVer.Text = "AppVer:" + resVersion;
    }

    public void SetResVersion(string? localVer)
    {
        if (_txtResVer != null) _txtResVer.Text = "ResVer:" + localVer;
    }

    /// <summary>Shows the bar at the downloaded percentage and the sizes after the progress tip.</summary>
    public void SetProgress(long downloadSize, long totalSize)
    {
        if (_progress != null)
        {
            _progress.Visible = true;
            _progress.Value = (float)downloadSize / (float)totalSize * 100f;
        }
        SetTip(Text("fuc_loading_info_2") + "(" + GetFileSizeString(downloadSize) + "/" + GetFileSizeString(totalSize) + ")");
    }

    /// <summary>The force-update popup: one button, which opens the store page. Earlier actions of the popup's buttons are dropped.</summary>
    public void ForceUpdate()
    {
        SetCtrPage("forceUpdate");
        ShowPopup("single", "fuc_loading_info_7");
        var confirm = PopupButton("btnConfirm", "sys_conf");
        confirm?.Clicks.Add(_storeAction ??= GoToAppStore);
        PopupButton("btnSecondary", null);
    }

    /// <summary>The connection-failed popup: retry behind the confirm button, support behind the secondary one. Earlier actions are dropped.</summary>
    public void ConnectFailed(Action reLoginAction)
    {
        SetCtrPage("forceUpdate");
        ShowPopup("double", "login_failed");
        PopupButton("btnConfirm", "re_login")?.Clicks.Add(reLoginAction);
        PopupButton("btnSecondary", "contact_gm")?.Clicks.Add(_popupServiceAction ??= OpenSupport);
    }

    /// <summary>Removes the screen from the UI root, unloads the bundle with what was loaded from it and removes the package.</summary>
    public void Dispose()
    {
        _uiObject?.Dispose();
        if (_hotUpdateBundle != null)
        {
            _hotUpdateBundle.Unload(true);
            _hotUpdateBundle = null;
        }
        UIPackage.Remove(PackageName);
    }

    private void LoadAssetsBundle()
    {
        var path = _hAsset != null && _hAsset.FilesComplete("UI")
            ? HUtils.Combine(_hAsset.persistentDataPath, BundleName)
            : HUtils.Combine(Device.StreamingAssetsPath, "Streaming/" + BundleName);
        _hotUpdateBundle = EngineBundle.LoadFromFile(path);
        if (_hotUpdateBundle == null) return;
        var description = _hotUpdateBundle.LoadAsset<TextAsset>(AssetPrefix + PackageName + "_fui.bytes");
        if (description == null)
        {
            Log.Error("hot update screen: no package description in " + path);
            return;
        }
        var bundle = _hotUpdateBundle;
        UIPackage.Add(PackageName, description.Bytes, (name, extension, type) =>
        {
            var asset = bundle.IsUnloaded ? null : bundle.LoadAsset(AssetPrefix + name + extension, type);
            return (asset, asset == null ? null : asset.Unload);
        });
    }

    private void InitForceUpdatePopup() => _comPopup = _uiObject?.Child<UIComponent>("comUpdatePopup");

    private void InitStuckPopup()
    {
        _comStuckPopup = _uiObject?.Child<UIComponent>("comStuck");
        if (_comStuckPopup == null) return;
        var tip = _comStuckPopup.Child<UIText>("txtTip");
        if (tip != null) tip.Text = Text("fuc_loading_info_5");
        _comStuckPopup.Clicks.Add(_stuckServiceAction ??= OpenSupport);
    }

    private void ShowPopup(string buttonsPage, string contentKey)
    {
        if (_comPopup == null) return;
        var buttons = _comPopup.Controller("ctrBtn");
        if (buttons != null) buttons.SelectedPage = buttonsPage;
        var title = _comPopup.Child<UIText>("txtTitle");
        if (title != null) title.Text = Text("sys_tip");
        var content = _comPopup.Child<UIText>("txtContent");
        if (content != null) content.Text = Text(contentKey);
    }

    /// <summary>The popup's button with its click list emptied and, given a key, its title set.</summary>
    private UIButton? PopupButton(string name, string? titleKey)
    {
        var button = _comPopup?.Child<UIButton>(name);
        if (button == null) return null;
        button.Clicks.Clear();
        if (titleKey != null) button.Title = Text(titleKey);
        return button;
    }

    private string Text(string key) => _i18?.GetLanguage(key) ?? "";

    private static void OpenSupport()
    {
        try
        {
            CustomerSupport.ShowScreen(SupportEntrance);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("hot update screen: customer support: " + e.Message);
        }
    }

    private static void GoToAppStore()
    {
        var uris = GameBasic.StageConfig?.MarketUris;
        if (uris == null || uris.Length == 0 || string.IsNullOrEmpty(uris[0]))
        {
            Log.Error("Go To App Store: the stage configuration names no store page (MarketUris)");
            return;
        }
        Log.Info("Go To App Store: " + uris[0]);
        if (GameBasic.SDK == null) Log.Error("Go To App Store: the native SDK is not started");
        else GameBasic.SDK.OpenURL(uris[0]);
    }

    /// <summary>A byte count as text: up to 1023 (and from 1024^4) in bytes, else in K, M or G with two decimals.</summary>
    private static string GetFileSizeString(long size)
    {
        const double k = 1024;
        double count = size;
        if (count <= 1023) return string.Format("{0}B", size);
        if (count < k * k) return (count * (1 / k)).ToString("F2") + "K";
        if (count < k * k * k) return (count / (k * k)).ToString("F2") + "M";
        if (count < k * k * k * k) return (count / (k * k * k)).ToString("F2") + "G";
        return string.Format("{0}B", size);
    }
}
