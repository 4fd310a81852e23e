namespace Quorindal.Engine.UI;

/// <summary>
/// A node of the UI tree: a rectangle in its parent's coordinates, shown or not by the controllers of its parent,
/// with a click list that a click on it (or on a child of it) runs.
/// </summary>
public abstract class UIObject
{
    private readonly List<(UIController Controller, HashSet<string> Pages)> _showOn = new();
    private readonly List<(UIController Controller, Dictionary<string, (float X, float Y)> Places)> _placeOn = new();

    protected UIObject(string name) => Name = name;

    public string Name { get; }

    public float X { get; private set; }
    public float Y { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>Hidden by code when false, whatever the pages say.</summary>
    public bool Visible { get; set; } = true;

    public UIComponent? Parent { get; internal set; }

    public ClickList Clicks { get; } = new();

    public bool IsDisposed { get; private set; }

    /// <summary>Visible, not disposed, and every controller that gates it is on a page it shows on (its parents aside).</summary>
    public bool IsShown => Visible && !IsDisposed && _showOn.All(g => g.Pages.Contains(g.Controller.SelectedPage));

    /// <summary>Follows the UI root's size when made full-screen.</summary>
    internal bool FullScreen { get; private set; }

    internal bool Centred { get; private set; }

    /// <summary>The position on the selected pages: a page with a place of its own moves the object there.</summary>
    internal (float X, float Y) Position
    {
        get
        {
            foreach (var (controller, places) in _placeOn)
            {
                if (places.TryGetValue(controller.SelectedPage, out var place)) return place;
            }
            return (X, Y);
        }
    }

    public void SetPosition(float x, float y)
    {
        X = x;
        Y = y;
    }

    public virtual void SetSize(float width, float height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }

    /// <summary>Takes the UI root's size, now and whenever the screen changes.</summary>
    public void MakeFullScreen()
    {
        FullScreen = true;
        SetSize(UIRoot.Inst.Width, UIRoot.Inst.Height);
    }

    /// <summary>Moves to the centre of its parent (the UI root when it has none), now and whenever the screen changes.</summary>
    public void Center()
    {
        Centred = true;
        var parent = Parent ?? (UIObject)UIRoot.Inst;
        SetPosition((parent.Width - Width) / 2, (parent.Height - Height) / 2);
    }

    /// <summary>Leaves its parent and stops taking clicks; its children are disposed with it.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        Parent?.RemoveChild(this);
        IsDisposed = true;
        Clicks.Clear();
    }

    internal void ShowOn(UIController controller, IEnumerable<string> pages) => _showOn.Add((controller, new HashSet<string>(pages)));

    internal void PlaceOn(UIController controller, Dictionary<string, (float X, float Y)> places) => _placeOn.Add((controller, places));

    /// <summary>Draws the object with its top-left corner at (x, y) in root coordinates.</summary>
    internal abstract void Draw(UIDrawing drawing, float x, float y);

    /// <summary>The deepest shown object under (x, y), given in this object's coordinates; null when outside.</summary>
    internal virtual UIObject? HitTest(float x, float y) => x >= 0 && y >= 0 && x < Width && y < Height ? this : null;

    public override string ToString() => Name;
}
