namespace SampleGame.Kit;

/// <summary>The last few lines of a feed, newest first.</summary>
public sealed class RecentLines(int capacity)
{
    private readonly LinkedList<string> _lines = new();

    public int Count => _lines.Count;

    /// <summary>Every line added so far, also those no longer kept.</summary>
    public int Total { get; private set; }

    public IEnumerable<string> Newest => _lines;

    public void Add(string line)
    {
        Total++;
        _lines.AddFirst(line);
        if (_lines.Count > capacity) _lines.RemoveLast();
    }
}
