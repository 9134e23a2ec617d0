/*
 * Checks which item a pool hands out when some, all or none of its items are in use. Make adds
 * switched-off items to a pool in index order and returns both, so a test marks an item as busy by
 * switching its object on, then calls Take and looks at the result and at which objects are still
 * active.
 */
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Tests.Core;

public class PoolTests
{
    sealed class Item : Component { public float Age; }

    static (Pool<Item> pool, Item[] items) Make(WhenPoolFull rule, int count = 3)
    {
        var w = TestWorld.With((_, _) => { });
        // The age function is passed only for ReuseOldest, the rule whose constructor throws
        // without one.
        var pool = new Pool<Item>(rule, rule == WhenPoolFull.ReuseOldest ? static i => i.Age : null);
        var items = new Item[count];
        for (int i = 0; i < count; i++)
        {
            var go = w.CreateObject("item" + i);
            items[i] = go.AddComponent<Item>();
            // A pool item is free while its object is inactive, so the items start out free.
            go.SetActive(false);
            pool.Add(items[i]);
        }
        return (pool, items);
    }

    [Theory]
    [InlineData(WhenPoolFull.Refuse)]
    [InlineData(WhenPoolFull.ReuseOldest)]
    public void A_free_item_comes_first_in_pool_order_whatever_the_rule(WhenPoolFull rule)
    {
        var (pool, items) = Make(rule);
        items[0].GameObject.SetActive(true);
        Assert.Same(items[1], pool.Take());
        Assert.False(items[1].GameObject.ActiveSelf); // the caller starts it
    }

    [Fact]
    public void A_full_pool_that_refuses_gives_nothing()
    {
        var (pool, items) = Make(WhenPoolFull.Refuse);
        foreach (var i in items) i.GameObject.SetActive(true);
        Assert.Null(pool.Take());
        Assert.All(items, i => Assert.True(i.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_full_pool_that_reuses_gives_its_oldest_item_switched_off()
    {
        var (pool, items) = Make(WhenPoolFull.ReuseOldest);
        float[] ages = { 0.2f, 0.9f, 0.9f };
        // Ages 0.2, 0.9 and 0.9 tie at indexes 1 and 2; the lower index must win, and item 2 stays
        // on.
        for (int i = 0; i < items.Length; i++) { items[i].Age = ages[i]; items[i].GameObject.SetActive(true); }
        Assert.Same(items[1], pool.Take()); // the first of the oldest
        Assert.False(items[1].GameObject.ActiveSelf);
        Assert.True(items[2].GameObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_pool_gives_nothing_and_reusing_needs_the_age()
    {
        Assert.Null(new Pool<Item>(WhenPoolFull.ReuseOldest, static i => i.Age).Take());
        Assert.Throws<ArgumentNullException>(() => new Pool<Item>(WhenPoolFull.ReuseOldest));
    }
}
