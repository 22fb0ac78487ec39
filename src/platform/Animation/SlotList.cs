namespace Kraken.Platform.Animation;

/// <summary>
/// A registration list that tolerates adds and removes while it is walked: removal leaves a hole that
/// is closed after the walk, and items added during a walk wait for the next one. Order is kept.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    private readonly List<T?> _items = new();
    private int _holes;

    public int Count => _items.Count;

    public T? this[int index] => _items[index];

    public void Add(T item, ref int slot)
    {
        if (slot >= 0)
            return;
        slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(ref int slot)
    {
        if (slot < 0)
            return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Closes the holes; <paramref name="reslot"/> tells each moved item its new index.</summary>
    public void Compact(Action<T, int> reslot)
    {
        if (_holes == 0)
            return;
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item == null)
                continue;
            if (w != r)
            {
                _items[w] = item;
                reslot(item, w);
            }
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
