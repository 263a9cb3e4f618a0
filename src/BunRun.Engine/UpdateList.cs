namespace BunRun.Engine;

/// <summary>
/// The list of components that get a per-frame call. Removal only empties the slot; the list is
/// compacted after a walk once enough slots are empty, and items added during a walk wait for the next one.
/// An item may be marked asleep in its slot (an effect with nothing to do): the walk passes it by
/// without touching it, and it keeps its place in the order for when it wakes. Every item joins awake.
/// </summary>
internal sealed class UpdateList<T> where T : class
{
    private readonly List<Component?> _items = new(256);
    private readonly List<bool> _asleep = new(256);
    private readonly Func<Component, int> _getSlot;
    private readonly Action<Component, int> _setSlot;
    private int _holes;

    public UpdateList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _items.Count - _holes;

    public void Add(Component c)
    {
        if (_getSlot(c) >= 0) return;
        _setSlot(c, _items.Count);
        _items.Add(c);
        _asleep.Add(false);
    }

    /// <summary>Marks a listed item asleep or awake; an item not in the list is left alone.</summary>
    public void SetAsleep(Component c, bool asleep)
    {
        var slot = _getSlot(c);
        if (slot >= 0) _asleep[slot] = asleep;
    }

    public bool IsAsleep(int i) => _asleep[i];

    public void Remove(Component c)
    {
        var slot = _getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(c, -1);
        _holes++;
    }

    public int Snapshot => _items.Count;
    public Component? this[int i] => _items[i];

    /// <summary>
    /// Closes the holes, keeping the order. Closing moves every item after the first hole and writes its
    /// new slot into it, which touches thousands of components in a big level, so it waits until holes
    /// make up a quarter of the list; until then the walk steps over them.
    /// </summary>
    public void Compact()
    {
        if (_holes == 0 || _holes * 4 < _items.Count) return;
        var w = 0;
        while (_items[w] != null) w++; // the first hole; items before it keep their slots
        for (var i = w + 1; i < _items.Count; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            _setSlot(c, w);
            _asleep[w] = _asleep[i];
            _items[w++] = c;
        }
        _asleep.RemoveRange(w, _items.Count - w);
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
