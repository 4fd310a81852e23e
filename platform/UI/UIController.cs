namespace Quorindal.Engine.UI;

/// <summary>A named set of pages of a component; the selected page decides which of its children show and where.</summary>
public sealed class UIController
{
    private readonly string[] _pages;
    private int _selected;

    internal UIController(string name, IReadOnlyList<string> pages)
    {
        if (pages.Count == 0) throw new ArgumentException("controller " + name + " has no pages");
        Name = name;
        _pages = pages.ToArray();
    }

    public string Name { get; }

    /// <summary>The selected page; the first until another is selected. An unknown page is logged and changes nothing.</summary>
    public string SelectedPage
    {
        get => _pages[_selected];
        set
        {
            var index = Array.IndexOf(_pages, value);
            if (index < 0) Log.Warning($"ui: controller {Name} has no page {value}");
            else _selected = index;
        }
    }
}
