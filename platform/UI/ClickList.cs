namespace Quorindal.Engine.UI;

/// <summary>The actions a click runs, in the order they were added; an action equal to one already held is not added again.</summary>
public sealed class ClickList
{
    private readonly List<Action> _actions = new();

    public int Count => _actions.Count;

    /// <summary>Adds the action unless an equal one (same target, same method) is held; true when added.</summary>
    public bool Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_actions.Contains(action)) return false;
        _actions.Add(action);
        return true;
    }

    public bool Remove(Action action) => _actions.Remove(action);

    public bool Contains(Action action) => _actions.Contains(action);

    public void Clear() => _actions.Clear();

    /// <summary>Runs the actions held when the click came; one that fails is logged and the rest still run.</summary>
    internal void Invoke()
    {
        foreach (var action in _actions.ToArray())
        {
            try { action(); }
            catch (Exception e) { Log.Unhandled(e); }
        }
    }
}
