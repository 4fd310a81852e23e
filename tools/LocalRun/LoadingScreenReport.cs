using Quorindal.Engine.UI;

namespace Quorindal.LocalRun;

/// <summary>Prints what the hot-update screen shows as it changes: its page, its popup and the download's progress in steps of 10 %.</summary>
public sealed class LoadingScreenReport(Action<string> print)
{
    private string? _page;
    private int _tenths = -1;

    /// <summary>Looks at the screen once; called after every frame.</summary>
    public void Observe()
    {
        if (UIRoot.Inst.Child<UIComponent>("HotUpdate") is not { IsDisposed: false } screen) return;
        var page = screen.Controller("ctr")?.SelectedPage;
        if (page != _page)
        {
            _page = page;
            print($"local run: loading screen page \"{page}\"");
            if (page == "forceUpdate") PrintPopup(screen);
        }
        if (screen.Child<UIProgressBar>("prog") is not { IsShown: true } bar) return;
        var tenths = (int)(bar.Fraction * 10);
        if (tenths <= _tenths) return;
        _tenths = tenths;
        print($"local run: loading screen at {tenths * 10}%: {screen.Child<UIText>("txtTip")?.Text}");
    }

    private void PrintPopup(UIComponent screen)
    {
        var popup = screen.Child<UIComponent>("comUpdatePopup");
        var buttons = new[] { "btnSecondary", "btnConfirm" }.Select(n => popup?.Child<UIButton>(n)).Where(b => b is { IsShown: true }).Select(b => "[" + b!.Title + "]");
        print($"local run: loading screen popup \"{popup?.Child<UIText>("txtTitle")?.Text}\": {popup?.Child<UIText>("txtContent")?.Text} {string.Join(" ", buttons)}");
    }
}
