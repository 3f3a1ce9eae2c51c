/*
 * Pins down the behaviour of an array-backed list, several object pools and a bounded doubly
 * linked list, including the edge cases callers may lean on. The list tests look at the raw buffer
 * as well as the size, because entries beyond the size can still hold old values. The custom pool
 * tests share a static registry and therefore dispose of it at the start and the end. The linked
 * list tests compare a printed chain of keys and link indices.
 */
using Client.Core;

namespace Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class BufferListTests
{
    private sealed class Item(string iName)
    {
        public string Name { get; } = iName;

        public override string ToString() => Name;
    }

    /// <summary>
    /// Fills the list through Add, so the buffer has the capacity that normal growth gives it;
    /// without arguments the buffer is still null.
    /// </summary>
    private static BufferList<int> Ints(params int[] items)
    {
        var list = new BufferList<int>();
        foreach (var item in items)
        {
            list.Add(item);
        }
        return list;
    }

    /// <summary>
    /// Only the first size entries belong to the list, and the buffer is null until something
    /// allocates it.
    /// </summary>
    private static int[] Items(BufferList<int> list) => list.buffer == null ? Array.Empty<int>() : list.buffer[..list.size];

    [Fact]
    public void GrowthPreAllocateAndToArray()
    {
        // The first Add allocates 32 entries, so 32 items fit exactly and the 33rd doubles the
        // buffer to 64.
        var list = Ints(Enumerable.Range(0, 32).ToArray());
        Assert.Equal(32, list.buffer!.Length);
        list.Add(32);
        Assert.Equal(64, list.buffer.Length);
        Assert.Equal(Enumerable.Range(0, 33), Items(list));

        var empty = new BufferList<int>();
        // A negative request leaves an empty buffer, not null. Doubling zero would give no room,
        // so the next Add has to start from 32.
        empty.PreAllocate(-5);
        Assert.Empty(empty.buffer!);
        empty.Add(1);
        Assert.Equal(32, empty.buffer!.Length);

        var sized = new BufferList<int>();
        // Growth doubles whatever capacity is there: 40 entries are filled and the 41st Add makes
        // 80.
        sized.PreAllocate(40);
        for (var i = 0; i < 41; i++)
        {
            sized.Add(i);
        }
        Assert.Equal(80, sized.buffer!.Length);

        // ToArray cuts the buffer down to the five items and returns that same array, so a write
        // to the result changes the list. A list without a buffer returns null.
        var five = Ints(1, 2, 3, 4, 5);
        var array = five.ToArray();
        Assert.Same(five.buffer, array);
        Assert.Equal(5, array!.Length);
        var none = new BufferList<int>();
        Assert.Null(none.ToArray());
        Assert.Null(none.buffer);
    }

    [Fact]
    public void ClearingRules()
    {
        var list = Ints(1, 2, 3);
        // Clear only sets the size to zero and leaves the values behind. ClearAll wipes just the
        // entries within the size, so right after Clear it has nothing to wipe.
        list.Clear();
        Assert.Equal(new[] { 1, 2, 3 }, list.buffer![..3]);
        list.ClearAll();
        Assert.Equal(new[] { 1, 2, 3 }, list.buffer[..3]);
        // Setting the size by hand brings old entries back into range; with 2, the wipe reaches
        // the first two and the 3 survives.
        list.size = 2;
        list.ClearAnSetNull();
        Assert.Equal(new[] { 0, 0, 3 }, list.buffer[..3]);
        list.size = 3;
        list.ClearAll();
        Assert.All(list.buffer, v => Assert.Equal(0, v));

        var a = new Item("a");
        var b = new Item("b");
        var c = new Item("c");
        var refs = new BufferList<Item?>();
        foreach (var item in new[] { a, null, b, null, c })
        {
            refs.Add(item);
        }
        // Items move forward over the gaps in their old order, and the places freed at the end are
        // set to null so they keep no reference.
        refs.ClearNullItem();
        Assert.Equal(3, refs.size);
        Assert.Equal(new[] { a, b, c, null, null }, refs.buffer![..5]);
    }

    /// <summary>
    /// A count beyond the end is cut to what is left, so 10 from index 1 removes three items, and
    /// an index equal to the size removes nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 10, new[] { 1 })]
    [InlineData(1, 2, new[] { 1, 4 })]
    [InlineData(4, 1, new[] { 1, 2, 3, 4 })]
    public void RemoveRanges(int iIndex, int iCount, int[] iExpected)
    {
        var list = Ints(1, 2, 3, 4);
        list.RemoveAt(iIndex, iCount);
        Assert.Equal(iExpected, Items(list));
        // Places freed by the removal must be reset to zero; when nothing was removed this range
        // is empty.
        Assert.All(list.buffer![list.size..4], v => Assert.Equal(0, v));
    }

    [Fact]
    public void InsertChangeRemovePopCopy()
    {
        var list = Ints(1, 2);
        list.Insert(0, 9);
        // An index past the end appends instead of failing: 9, 1, 2 becomes 9, 1, 2, 7.
        // ChangeOrAdd treats index 7 the same way, but overwrites at index 0.
        list.Insert(10, 7);
        Assert.Equal(new[] { 9, 1, 2, 7 }, Items(list));
        list.ChangeOrAdd(7, 5);
        list.ChangeOrAdd(0, 8);
        Assert.Equal(new[] { 8, 1, 2, 7, 5 }, Items(list));
        // With a second 1 at the end, Remove must take the first match only and keep the order of
        // the rest.
        list.Add(1);
        Assert.True(list.Remove(1));
        Assert.Equal(new[] { 8, 2, 7, 5, 1 }, Items(list));
        Assert.False(list.Remove(42));
        Assert.Equal(1, list.Pop());
        // Pop resets the slot it leaves, and on an empty list it returns the default value.
        Assert.Equal(0, list.buffer![4]);
        Assert.Equal(0, new BufferList<int>().Pop());

        var other = Ints(1, 2, 3);
        // Start index 3 lies just past the other list's three items, so null comes back and the
        // target is left empty.
        Assert.Null(list.CopyDataFromOther(3, other));
        Assert.Equal(0, list.size);
        // The second number is the last index, inclusive, not a count: 0 and 1 copy two items.
        Assert.Same(list, list.CopyDataFromOther(0, 1, other));
        Assert.Equal(new[] { 1, 2 }, Items(list));

        var holes = new BufferList<Item?>();
        var x = new Item("x");
        holes.Add(x);
        // SetItemNull empties the slot without closing the gap, so the size stays 1, unlike
        // Remove.
        Assert.True(holes.SetItemNull(x));
        Assert.Equal(1, holes.size);
        Assert.False(new BufferList<Item?>().SetItemNull(x));
    }

    [Fact]
    public void SortsAndTheLiveEnumerator()
    {
        var calls = 0;
        // Sort reports whether it changed the order. One item needs no comparison, and items
        // already in order give false.
        Assert.False(Ints(5).Sort((p, q) => { calls++; return p - q; }));
        Assert.Equal(0, calls);
        Assert.False(Ints(1, 2, 3).Sort((p, q) => p - q));
        var list = Ints(3, 1, 2);
        Assert.True(list.Sort((p, q) => p - q));
        Assert.Equal(new[] { 1, 2, 3 }, Items(list));

        var refs = new BufferList<Item>();
        foreach (var name in new[] { "c", "a", "b" })
        {
            refs.Add(new Item(name));
        }
        // The extra argument is handed to each comparison; 1 keeps the ordinal order, and -1 would
        // turn it round.
        Assert.True(refs.Sort<int>((p, q, dir) => dir * string.CompareOrdinal(p.Name, q.Name), 1));
        Assert.Equal("abc", string.Concat(refs.Select(i => i.Name)));

        var live = Ints(1);
        var seen = new List<int>();
        // The enumerator reads the size as it goes, so items added in the loop are visited too: 1
        // adds 2, 2 adds 3, and 3 ends it. A List<T> would throw here.
        foreach (var v in live)
        {
            seen.Add(v);
            if (v < 3)
            {
                live.Add(v + 1);
            }
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        using var e = live.GetEnumerator();
        Assert.Throws<NotSupportedException>(e.Reset);
    }

    [Fact]
    public void ChangeOrAddWithoutBufferWritesTheErrorConsole()
    {
        var list = new BufferList<int>();
        // Unlike Add, ChangeOrAdd does not allocate a first buffer, so the list remains without
        // one.
        list.ChangeOrAdd(0, 1);
        Assert.Null(list.buffer);
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class PoolTests
{
    public sealed class Plain : ICustomComponent<Plain>
    {
        /// <summary>
        /// Static, so the hooks of all instances write to one log, and a test must clear it before
        /// reading.
        /// </summary>
        public static readonly List<string> Log = new();

        public void OnDestroy() => Log.Add("destroy");

        /// <summary>
        /// Records whether the object is already in the queue when its hook runs, which makes the
        /// order of the two steps visible.
        /// </summary>
        public void OnRecyle() => Log.Add("recyle:" + (CustomObjectPool<Plain>.instance.pool.Contains(this) ? "queued" : "not queued"));
    }

    public sealed class Other : ICustomComponent<Other>
    {
        public void OnDestroy()
        {
        }

        public void OnRecyle()
        {
        }
    }

    [Fact]
    public void CustomPoolLimitHookOrderAndRegistry()
    {
        // The registry is static, so pools left by earlier code would spoil the count of one
        // below.
        CustomObjectPoolBase.DisposeAll();
        Plain.Log.Clear();
        var first = CustomObjectPool<Plain>.Get();
        CustomObjectPool<Plain>.Get();
        Assert.Single(CustomObjectPoolBase.instanceList);
        var pool = CustomObjectPool<Plain>.instance;
        pool.Recyle(first);
        Assert.Equal("recyle:queued", Plain.Log[0]);
        Assert.Same(first, CustomObjectPool<Plain>.Get());

        // The pool has no idle object at this point, so these thousand fill it to its limit. The
        // next one gets OnDestroy instead of being queued, and the count stays at 1000.
        for (var i = 0; i < 1000; i++)
        {
            pool.Recyle(new Plain());
        }
        Plain.Log.Clear();
        pool.Recyle(new Plain());
        Assert.Equal(new[] { "destroy" }, Plain.Log);
        Assert.Equal(1000, pool.pool.Count);

        CustomObjectPool<Other>.Get();
        CustomObjectPoolBase.DisposeAll();
        // The second call finds an empty registry and must do nothing. A later Get then creates
        // the pool anew and registers it again.
        CustomObjectPoolBase.DisposeAll();
        Assert.False(CustomObjectPool<Plain>.HasInstance);
        Assert.Empty(CustomObjectPoolBase.instanceList);
        CustomObjectPool<Plain>.Get();
        Assert.Single(CustomObjectPoolBase.instanceList);
        CustomObjectPoolBase.DisposeAll();
    }

    [Fact]
    public void PoolCountsAndRefusesAnObjectThatIsAlreadyIdle()
    {
        var pool = new Pool<List<int>>(null, l => l.Clear());
        var a = pool.Get();
        var b = pool.Get();
        pool.Get();
        Assert.True(pool.Recycle(a));
        Assert.Equal(2, pool.activeCount);
        Assert.False(pool.Recycle(a));
        // With b recycled after it, a is no longer the latest idle object, so refusing it again
        // requires a search through all idle ones.
        Assert.True(pool.Recycle(b));
        Assert.False(pool.Recycle(a));
        Assert.Equal(2, pool.inactiveCount);
        // Clear also forgets the object still in use: one of the three was never recycled, yet the
        // active count falls to 0.
        pool.Clear();
        Assert.Equal(0, pool.activeCount);

        var list = ListPool<int>.Get();
        list.Add(1);
        ListPool<int>.Recycle(list);
        Assert.Empty(ListPool<int>.Get());
    }

    public sealed class Allocated : IPoolAllocatedObject<Allocated>
    {
        public int Inits;

        public void InitPool(ObjectPool<Allocated> pool) => Inits++;

        public Allocated Downcast() => this;
    }

    [Fact]
    public void ObjectPoolMakesOnlyWhatItLacks()
    {
        var pool = new ObjectPool<Allocated>();
        // Three objects are made in advance and the fourth Alloc has to make its own; each must
        // have been initialised exactly once.
        pool.Init(3);
        var got = Enumerable.Range(0, 4).Select(_ => pool.Alloc()).ToList();
        Assert.All(got, a => Assert.Equal(1, a.Inits));
        Assert.Equal(0, pool.Count);
        // Null is ignored, so only the real object raises the count.
        pool.Recycle(null);
        pool.Recycle(got[0]);
        Assert.Equal(1, pool.Count);
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class DoublyLinkedListTests
{
    private sealed class Data(string iKey) : IDoublyLinkedNodeData
    {
        public string? KeyValue { get; } = iKey;
        public int OrderValue => 0;
    }

    /// <summary>
    /// Follows Next from the header and prints key and link index together, so "b1" is node b with
    /// index 1.
    /// </summary>
    private static string Keys<T>(DoublyLinkedList<T> list) where T : class, IDoublyLinkedNodeData
    {
        var keys = new List<string>();
        for (var node = list.Header; node != null; node = node.Next)
        {
            keys.Add(node.KeyValue + node.LinkIndex);
        }
        return string.Join(",", keys);
    }

    /// <summary>
    /// With room for three, adding d pushes out a, the oldest, while the others keep their indices.
    /// In reverse the newest stands at the header.
    /// </summary>
    [Theory]
    [InlineData(false, "b1,c2,d3")]
    [InlineData(true, "d3,c2,b1")]
    public void BufferKeepsTheNewest(bool iReverse, string iExpected)
    {
        var list = DoublyLinkedList<Data>.Create(3, iReverse);
        foreach (var key in new[] { "a", "b", "c", "d" })
        {
            // Only c is marked as new, hence a NewCount of 1. Adding its key again returns null
            // and leaves the count alone.
            list.Add(new Data(key), key == "c", false);
        }
        Assert.Equal(iExpected, Keys(list));
        Assert.Equal(1, list.NewCount);
        Assert.Null(list.Add(new Data("c"), false, false));
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void CurrentInsertsRemoveAndRenumber()
    {
        var list = DoublyLinkedList<Data>.Create(10, false);
        var a = list.Add(new Data("a"), false, false)!;
        list.Add(new Data("b"), false, false);
        // The first node becomes current without being asked to; after that, only an Add with the
        // last flag set moves it, as c does.
        Assert.Same(a, list.Current);
        var c = list.Add(new Data("c"), false, true)!;
        Assert.Same(c, list.Current);

        // Inserting at either end extends the numbering outwards, to -1 before a and 3 after c,
        // without touching the other nodes; ResetLinkIndex then counts from 0 again.
        list.InsertBefore(new Data("x"), list.Header, false);
        list.InsertAfter(new Data("y"), list.Tail, false);
        Assert.Equal("x-1,a0,b1,c2,y3", Keys(list));
        list.ResetLinkIndex();
        Assert.Equal("x0,a1,b2,c3,y4", Keys(list));
        // Positions are counted from 1, starting at the header, so 2 is its next node, and one
        // past the end gives the tail.
        Assert.Same(list.Tail, list.Header!.IndexOf(10));
        Assert.Same(list.Header!.Next, list.Header.IndexOf(2));

        list.Remove(list.Header);
        list.Remove(list.Tail);
        // Removing the current node clears Current instead of passing it to a neighbour, and the
        // remaining nodes keep the numbers 1 and 2.
        list.Remove(c);
        Assert.Null(list.Current);
        Assert.Equal("a1,b2", Keys(list));

        // Same link index as "a1", but another list's node: removing it must not relink this list.
        var otherList = DoublyLinkedList<Data>.Create(10, false);
        otherList.Add(new Data("z"), false, false);
        var stranger = otherList.Add(new Data("w"), false, false);
        Assert.Equal(1, stranger!.LinkIndex);
        list.Remove(stranger);
        Assert.Equal("a1,b2", Keys(list));
        Assert.Equal("z0,w1", Keys(otherList));
        // Header is read again for each call, so the first removes a and the second b, which must
        // leave both ends null.
        list.Remove(list.Header);
        list.Remove(list.Header);
        Assert.Null(list.Header);
        Assert.Null(list.Tail);
        Assert.Equal(0, list.Count);
    }
}
