namespace DeadAxle.Engine.Physics;

/// <summary>
/// A set that iterates in the order items were added. Iterating a plain hash set of objects follows
/// their hash codes, which differ from run to run; bodies made in that order made the simulation
/// differ between identical runs.
/// </summary>
internal sealed class OrderedSet<T> where T : class
{
    readonly List<T> _items = new();
    readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    public void Add(T item) { if (_members.Add(item)) _items.Add(item); }

    public void Remove(T item) { if (_members.Remove(item)) _items.Remove(item); }

    public void Clear() { _items.Clear(); _members.Clear(); }
}
