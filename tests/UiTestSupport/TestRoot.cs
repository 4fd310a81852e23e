using Quorindal.Engine.UI;

namespace Quorindal.UiTestSupport;

public static class TestRoot
{
    /// <summary>The UI root as a new process has it: no children, the design's screen, no default font.</summary>
    public static void Reset()
    {
        foreach (var child in UIRoot.Inst.Children.ToArray()) child.Dispose();
        UIRoot.Inst.SetScreenSize(750, 1334);
        UIRoot.Inst.SetContentScaleFactor(750, 1334, ScreenMatchMode.MatchWidth);
        UIConfig.DefaultFont = "";
    }
}
