namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// A map by text key that enumerates its entries in slot order: entries keep the slot they were added in,
/// a removal frees its slot, and an addition takes the most recently freed slot still free, else a new
/// slot at the end.
/// </summary>
internal sealed class SlotMap<T>
{
    private readonly List<(string Key, T Value, bool Used)> _slots = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Stack<int> _free = new();

    public int Count => _index.Count;

    public bool ContainsKey(string key) => _index.ContainsKey(key);

    public bool TryGetValue(string key, out T value)
    {
        if (_index.TryGetValue(key, out var slot))
        {
            value = _slots[slot].Value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Adds a new key; a key already present raises an error.</summary>
    public void Add(string key, T value)
    {
        if (_index.ContainsKey(key)) throw new ArgumentException("duplicate key: " + key, nameof(key));
        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
            _slots[slot] = (key, value, true);
        }
        else
        {
            slot = _slots.Count;
            _slots.Add((key, value, true));
        }
        _index[key] = slot;
    }

    /// <summary>Replaces the value of a present key in its own slot.</summary>
    public void Replace(string key, T value)
    {
        var slot = _index[key];
        _slots[slot] = (key, value, true);
    }

    public bool Remove(string key)
    {
        if (!_index.Remove(key, out var slot)) return false;
        _slots[slot] = (null!, default!, false);
        _free.Push(slot);
        return true;
    }

    public void Clear()
    {
        _slots.Clear();
        _index.Clear();
        _free.Clear();
    }

    public List<string> Keys() => _slots.Where(s => s.Used).Select(s => s.Key).ToList();

    public List<T> Values() => _slots.Where(s => s.Used).Select(s => s.Value).ToList();

    /// <summary>A map filled from <paramref name="items"/> in order; a repeated key raises an error before anything else happens.</summary>
    public static SlotMap<T> From(IEnumerable<T> items, Func<T, string?> key, string what)
    {
        var map = new SlotMap<T>();
        foreach (var item in items)
        {
            var name = key(item) ?? throw new InvalidDataException(what + " entry without a name");
            if (map.ContainsKey(name)) throw new InvalidDataException("duplicate " + what + " name in manifest: " + name);
            map.Add(name, item);
        }
        return map;
    }
}
