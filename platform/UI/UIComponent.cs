namespace Quorindal.Engine.UI;

/// <summary>An object with children, found by name, and controllers whose pages decide which children show.</summary>
public class UIComponent : UIObject
{
    private readonly List<UIObject> _children = new();
    private readonly List<UIController> _controllers = new();

    internal UIComponent(string name) : base(name) { }

    /// <summary>Children in drawing order: later ones are drawn over earlier ones and take clicks first.</summary>
    public IReadOnlyList<UIObject> Children => _children;

    /// <summary>The first direct child of that name, or null.</summary>
    public UIObject? Child(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>The first direct child of that name when it is a <typeparamref name="T"/>, else null.</summary>
    public T? Child<T>(string name) where T : UIObject => Child(name) as T;

    public UIController? Controller(string name) => _controllers.FirstOrDefault(c => c.Name == name);

    public void AddChild(UIObject child) => AddChildAt(child, _children.Count);

    /// <summary>Inserts the child at <paramref name="index"/> (0 is beneath every other child), taking it from its old parent.</summary>
    public void AddChildAt(UIObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDisposed) throw new InvalidOperationException("ui: object " + child.Name + " is disposed");
        if (child == this || IsInside(child)) throw new InvalidOperationException("ui: object " + child.Name + " cannot hold itself");
        child.Parent?.RemoveChild(child);
        if (index < 0 || index > _children.Count) throw new ArgumentOutOfRangeException(nameof(index));
        _children.Insert(index, child);
        child.Parent = this;
        if (child.Centred) child.Center();
        ChildAdded();
    }

    public bool RemoveChild(UIObject child)
    {
        if (!_children.Remove(child)) return false;
        child.Parent = null;
        return true;
    }

    /// <summary>Disposes the children, then the component.</summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        foreach (var child in _children.ToArray()) child.Dispose();
        base.Dispose();
    }

    internal void AddController(UIController controller) => _controllers.Add(controller);

    private protected virtual void ChildAdded() { }

    internal override void Draw(UIDrawing drawing, float x, float y)
    {
        foreach (var child in _children)
        {
            if (!child.IsShown) continue;
            var (cx, cy) = child.Position;
            child.Draw(drawing, x + cx, y + cy);
        }
    }

    internal override UIObject? HitTest(float x, float y)
    {
        if (base.HitTest(x, y) == null) return null;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            if (!child.IsShown) continue;
            var (cx, cy) = child.Position;
            if (child.HitTest(x - cx, y - cy) is { } hit) return hit;
        }
        return this;
    }

    private bool IsInside(UIObject other)
    {
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p == other) return true;
        }
        return false;
    }
}
