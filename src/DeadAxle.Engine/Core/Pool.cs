namespace DeadAxle.Engine.Core;

/// <summary>What a pool gives when every item is out.</summary>
public enum WhenPoolFull
{
    /// <summary>Nothing: the caller does without (a shot not fired, an object not placed).</summary>
    Refuse,
    /// <summary>The oldest item, switched off first so it starts again (a puff cut short).</summary>
    ReuseOldest,
}

/// <summary>
/// Components made once and then only switched on and off with their objects; an item is free while
/// its object is switched off. Nothing is made after the pool is filled.
/// </summary>
public sealed class Pool<T> where T : Component
{
    readonly List<T> _items = new();
    readonly Func<T, float>? _age;

    /// <param name="age">How long an item has been out; needed by <see cref="WhenPoolFull.ReuseOldest"/>.</param>
    public Pool(WhenPoolFull whenFull, Func<T, float>? age = null)
    {
        if (whenFull == WhenPoolFull.ReuseOldest && age == null)
            throw new ArgumentNullException(nameof(age), "A pool that reuses its oldest item needs the items' age.");
        WhenFull = whenFull;
        _age = age;
    }

    public WhenPoolFull WhenFull { get; }
    public IReadOnlyList<T> Items => _items;
    public int Count => _items.Count;

    public void Add(T item) => _items.Add(item);

    /// <summary>The first free item (still switched off: the caller places and starts it), or what <see cref="WhenFull"/> says when none is free.</summary>
    public T? Take()
    {
        foreach (var item in _items)
            if (!item.IsDestroyed && !item.GameObject.ActiveSelf) return item;
        if (WhenFull == WhenPoolFull.Refuse || _items.Count == 0) return null;
        T? oldest = null;
        foreach (var item in _items)
            if (!item.IsDestroyed && (oldest == null || _age!(item) > _age(oldest))) oldest = item;
        oldest?.GameObject.SetActive(false);
        return oldest;
    }
}
