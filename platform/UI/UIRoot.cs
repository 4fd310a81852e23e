namespace Quorindal.Engine.UI;

/// <summary>
/// The top of the UI tree, drawn over the scene. Its coordinates are the design's: with a content scale set, the
/// screen is divided by the scale factor, so a design matched by width is as wide as the design on any screen.
/// </summary>
public sealed class UIRoot : UIComponent
{
    /// <summary>Draw order of the UI root among the scene's drawables: above everything else.</summary>
    public const int DrawOrder = 1_000_000;

    private (int Width, int Height, ScreenMatchMode Mode)? _design;
    private EngineObject? _host;

    private UIRoot() : base("UIRoot") => SetScreenSize(750, 1334);

    public static UIRoot Inst { get; } = new();

    /// <summary>Screen units per design unit; 1 until a content scale is set.</summary>
    public float ContentScaleFactor { get; private set; } = 1;

    /// <summary>The size of the canvas the root draws on, in canvas units; set by each draw.</summary>
    public float ScreenWidth { get; private set; }
    public float ScreenHeight { get; private set; }

    public void SetContentScaleFactor(int designWidth, int designHeight, ScreenMatchMode matchMode)
    {
        if (designWidth <= 0 || designHeight <= 0) throw new ArgumentOutOfRangeException(nameof(designWidth), "design size must be positive");
        _design = (designWidth, designHeight, matchMode);
        Relayout();
    }

    public void SetScreenSize(float width, float height)
    {
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        Relayout();
    }

    /// <summary>Draws the tree on the canvas, taking the canvas size as the screen size.</summary>
    public void Draw(ICanvas canvas)
    {
        SetScreenSize(canvas.Width, canvas.Height);
        Draw(new UIDrawing(canvas, ContentScaleFactor), 0, 0);
    }

    /// <summary>
    /// A click at screen coordinates: the deepest shown object under it and then each of its parents run their
    /// click lists. False when no object of the tree is under it.
    /// </summary>
    public bool Click(float screenX, float screenY)
    {
        var hit = HitTest(screenX / ContentScaleFactor, screenY / ContentScaleFactor);
        if (hit == null || hit == this) return false;
        var chain = new List<UIObject>();
        for (var o = hit; o != null && o != this; o = o.Parent) chain.Add(o);
        foreach (var o in chain) o.Clicks.Invoke();
        return true;
    }

    /// <summary>The root lives for the process; dispose its children instead.</summary>
    public override void Dispose() => throw new InvalidOperationException("ui: the UI root cannot be disposed");

    private protected override void ChildAdded()
    {
        if (EngineObject.Exists(_host)) return;
        _host = new EngineObject("UIRoot");
        _host.AddComponent<UIRootHost>();
    }

    private void Relayout()
    {
        ContentScaleFactor = _design is { } d ? ScreenWidth / d.Width : 1;
        if (ContentScaleFactor <= 0 || float.IsNaN(ContentScaleFactor)) ContentScaleFactor = 1;
        SetSize(ScreenWidth / ContentScaleFactor, ScreenHeight / ContentScaleFactor);
        foreach (var child in Children)
        {
            if (child.FullScreen) child.MakeFullScreen();
            if (child.Centred) child.Center();
        }
    }
}

/// <summary>Puts the UI root among the scene's drawables and hands it the window's clicks.</summary>
internal sealed class UIRootHost : Component, IClickable
{
    public int DrawOrder => UIRoot.DrawOrder;

    public void Draw(ICanvas canvas) => UIRoot.Inst.Draw(canvas);

    public bool Click(float x, float y) => UIRoot.Inst.Click(x, y);
}
