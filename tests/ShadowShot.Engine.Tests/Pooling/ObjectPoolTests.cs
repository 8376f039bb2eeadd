/*
 * Checks the object pool's counts, its four hooks, reuse of released items and the double release
 * check. Pool builds a pool whose hooks count into a Journal, and the scripted test compares that
 * journal and the pool's own counts after the last step.
 */
using ShadowShot.Engine.Pooling;

namespace ShadowShot.Engine.Tests.Pooling;

public class ObjectPoolTests
{
    sealed class Item;

    sealed class Journal
    {
        public int Created, Got, Released, Destroyed;
    }

    static ObjectPool<Item> Pool(Journal j, int maxSize) => new(
        () => { j.Created++; return new Item(); },
        _ => j.Got++, _ => j.Released++, _ => j.Destroyed++, collectionCheck: true, defaultCapacity: 2, maxSize: maxSize);

    // script: g = get, r = release the oldest item out, c = clear
    [Theory]
    [InlineData("g", 1, 1, 0, 0, 1, 0)]
    [InlineData("gr", 1, 1, 1, 0, 0, 1)]
    [InlineData("grg", 1, 2, 1, 0, 1, 0)]
    [InlineData("ggrr", 2, 2, 2, 0, 0, 2)]
    [InlineData("gggrrr", 3, 3, 3, 1, 0, 2)]
    [InlineData("ggrrc", 2, 2, 2, 2, 0, 0)]
    [InlineData("ggrcr", 2, 2, 2, 1, 0, 1)]
    public void Counts_and_hooks_follow_each_step(string script, int created, int got, int released, int destroyed, int active, int inactive)
    {
        // With maxSize 2, "gggrrr" makes three items. The third release finds two idle ones
        // already kept, so its item is destroyed: released 3, destroyed 1, inactive 2.
        var j = new Journal();
        var pool = Pool(j, maxSize: 2);
        var outstanding = new Queue<Item>();
        foreach (var step in script)
        {
            switch (step)
            {
                case 'g': outstanding.Enqueue(pool.Get()); break;
                case 'r': pool.Release(outstanding.Dequeue()); break;
                // Clear destroys idle items only. In "ggrcr" one item is still out at the clear,
                // and its later release puts it back in the pool as usual.
                case 'c': pool.Clear(); break;
            }
        }
        Assert.Equal((created, got, released, destroyed), (j.Created, j.Got, j.Released, j.Destroyed));
        Assert.Equal((active, inactive, active + inactive), (pool.CountActive, pool.CountInactive, pool.CountAll));
    }

    [Fact]
    public void A_released_item_is_handed_out_again()
    {
        var pool = Pool(new Journal(), maxSize: 5);
        var first = pool.Get();
        pool.Release(first);
        Assert.Same(first, pool.Get());
    }

    [Fact]
    public void Releasing_an_item_twice_is_an_error_with_the_check_on()
    {
        var pool = Pool(new Journal(), maxSize: 5);
        var item = pool.Get();
        pool.Release(item);
        Assert.Throws<InvalidOperationException>(() => pool.Release(item));
    }
}
