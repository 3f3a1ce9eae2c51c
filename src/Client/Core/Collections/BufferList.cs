using System.Collections;

namespace Client.Core;

/// <summary>
/// A list stored as a public array plus a count, for per-frame rebuilds without allocation: users pre-size it,
/// write slots directly, set <see cref="size"/> and hand <see cref="buffer"/> (capacity-long) to a consumer.
/// Indexes are checked against the capacity only. Not synchronised: one thread (the main thread).
/// </summary>
public class BufferList<T> : IEnumerable<T>
{
    #pragma warning disable IDE1006 // the system's given name
    public delegate int custom_compare<TParam>(T p1, T p2, TParam param);
    #pragma warning restore IDE1006

    private static readonly EqualityComparer<T> _comparer = EqualityComparer<T>.Default;

    /// <summary>The storage; its length is the capacity. Null until the first growth.</summary>
    public T[]? buffer;

    /// <summary>Number of valid items at the front of <see cref="buffer"/>.</summary>
    public int size;

    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    /// <summary>Ensures a capacity of at least <paramref name="nSize"/> (negative counts as 0); never shrinks.</summary>
    public void PreAllocate(int nSize)
    {
        if (nSize < 0)
        {
            nSize = 0;
        }
        if (buffer != null && buffer.Length >= nSize)
        {
            return;
        }
        var next = new T[nSize];
        if (buffer != null && size > 0)
        {
            Array.Copy(buffer, next, buffer.Length);
        }
        buffer = next;
    }

    /// <summary><see cref="size"/> = 0, then <see cref="PreAllocate"/>; slots are not cleared.</summary>
    public void CleanPreWrite(int nSize)
    {
        size = 0;
        PreAllocate(nSize);
    }

    public void Reverse()
    {
        for (var i = 0; i < size - 1 - i; i++)
        {
            (buffer![i], buffer[size - 1 - i]) = (buffer[size - 1 - i], buffer[i]);
        }
    }

    /// <summary><see cref="size"/> = 0; the slots keep their items.</summary>
    public void Clear() => size = 0;

    /// <summary>Clears the whole capacity, but only when there are items.</summary>
    public void ClearAll()
    {
        if (buffer != null && size != 0)
        {
            Array.Clear(buffer);
            size = 0;
        }
    }

    /// <summary>Clears the first <see cref="size"/> slots.</summary>
    public void ClearAnSetNull()
    {
        if (size > 0)
        {
            Array.Clear(buffer!, 0, size);
            size = 0;
        }
    }

    /// <summary>Stable removal of null items; the freed tail is cleared.</summary>
    public void ClearNullItem()
    {
        if (buffer == null)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < size; read++)
        {
            var item = buffer[read];
            if (item == null)
            {
                continue;
            }
            if (read != write)
            {
                buffer[write] = item;
            }
            write++;
        }
        for (var i = write; i < size; i++)
        {
            buffer[i] = default!;
        }
        size = write;
    }

    /// <summary>Drops the storage.</summary>
    public void Release()
    {
        size = 0;
        buffer = null;
    }

    public void Add(T item)
    {
        if (buffer == null || size == buffer.Length)
        {
            AllocateMore();
        }
        buffer![size++] = item;
    }

    /// <summary>Inserts at <paramref name="index"/>; an index at or beyond <see cref="size"/> appends.</summary>
    public void Insert(int index, T item)
    {
        if (buffer == null || size == buffer.Length)
        {
            AllocateMore();
        }
        if (index >= size)
        {
            buffer![size++] = item;
            return;
        }
        for (var k = size; k > index; k--)
        {
            buffer![k] = buffer[k - 1];
        }
        buffer![index] = item;
        size++;
    }

    /// <summary>Replaces slot <paramref name="index"/>, or appends when it is beyond the items.</summary>
    public void ChangeOrAdd(int index, T item)
    {
        if (buffer == null)
        {
            CorePlatform.Console.LogError("List已被清空,Change失败");
            return;
        }
        if (index > size - 1)
        {
            Add(item);
            return;
        }
        buffer[index] = item;
    }

    public bool Contains(T item)
    {
        if (buffer == null)
        {
            return false;
        }
        for (var i = 0; i < size; i++)
        {
            if (_comparer.Equals(buffer[i], item))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes the first equal item.</summary>
    public bool Remove(T item)
    {
        if (buffer == null)
        {
            return false;
        }
        for (var i = 0; i < size; i++)
        {
            if (!_comparer.Equals(buffer[i], item))
            {
                continue;
            }
            buffer[i] = default!;
            size--;
            for (var k = i; k < size; k++)
            {
                buffer[k] = buffer[k + 1];
            }
            buffer[size] = default!;
            return true;
        }
        return false;
    }

    public void RemoveAt(int index)
    {
        if (buffer == null || index >= size)
        {
            return;
        }
        size--;
        buffer[index] = default!;
        for (var k = index; k < size; k++)
        {
            buffer[k] = buffer[k + 1];
        }
        buffer[size] = default!;
    }

    /// <summary>Removes up to <paramref name="nCount"/> items from <paramref name="index"/>; the freed tail is cleared.</summary>
    public void RemoveAt(int index, int nCount)
    {
        if (buffer == null || index >= size)
        {
            return;
        }
        var count = index + nCount > size ? size - index : nCount;
        var oldSize = size;
        size = oldSize - count;
        var destination = index;
        while (destination < size)
        {
            buffer[destination] = buffer[destination + count];
            destination++;
        }
        for (var i = destination; i < oldSize; i++)
        {
            buffer[i] = default!;
        }
    }

    /// <summary>Clears the slot of the first equal item; the hole stays counted.</summary>
    public bool SetItemNull(T item)
    {
        if (buffer == null)
        {
            return false;
        }
        for (var i = 0; i < size; i++)
        {
            if (_comparer.Equals(buffer[i], item))
            {
                buffer[i] = default!;
                return true;
            }
        }
        return false;
    }

    /// <summary>Replaces the items with <paramref name="otherList"/>'s items <paramref name="start"/> to <paramref name="end"/> inclusive.</summary>
    public BufferList<T> CopyDataFromOther(int start, int end, BufferList<T> otherList)
    {
        ClearAnSetNull();
        for (var i = start; i <= end; i++)
        {
            Add(otherList[i]);
        }
        return this;
    }

    /// <summary>Replaces the items with one item of the other list; null (and empty) when the index is beyond its items.</summary>
    public BufferList<T>? CopyDataFromOther(int index, BufferList<T> otherList)
    {
        ClearAnSetNull();
        if (index < otherList.size)
        {
            Add(otherList[index]);
            return this;
        }
        return null;
    }

    public T Pop()
    {
        if (buffer == null || size <= 0)
        {
            return default!;
        }
        size--;
        var item = buffer[size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Trims and returns the list's own buffer (not a copy); null when empty.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>Stable bubble sort with a shrinking bound; swaps when <c>iComparer(item[i+1], item[i])</c> is negative.</summary>
    public bool Sort(Comparison<T> iComparer)
    {
        var bound = size - 1;
        if (bound < 1)
        {
            return false;
        }
        var changed = false;
        while (true)
        {
            var last = 0;
            for (var i = 0; i < bound; i++)
            {
                if (iComparer(buffer![i + 1], buffer[i]) < 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    last = i;
                    changed = true;
                }
            }
            if (last == 0)
            {
                return changed;
            }
            bound = last;
        }
    }

    /// <summary>Bubble sort in full passes; swaps when <c>comparer(item[i], item[i+1], param)</c> is positive.</summary>
    public bool Sort<TParam>(custom_compare<TParam> comparer, TParam param)
    {
        if (size < 2)
        {
            return false;
        }
        var changed = false;
        bool swapped;
        do
        {
            swapped = false;
            for (var i = 0; i + 1 < size; i++)
            {
                if (comparer(buffer![i], buffer[i + 1], param) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    swapped = true;
                    changed = true;
                }
            }
        }
        while (swapped);
        return changed;
    }

    /// <summary>Yields the items, reading <see cref="buffer"/> and <see cref="size"/> afresh at each step.</summary>
    public IEnumerator<T> GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void AllocateMore()
    {
        var capacity = buffer == null ? 32 : Math.Max(buffer.Length * 2, 32);
        var next = new T[capacity];
        if (buffer != null && size > 0)
        {
            Array.Copy(buffer, next, buffer.Length);
        }
        buffer = next;
    }

    private void Trim()
    {
        if (size <= 0)
        {
            buffer = null;
            return;
        }
        if (size < buffer!.Length)
        {
            var next = new T[size];
            Array.Copy(buffer, next, size);
            buffer = next;
        }
    }

    private sealed class Enumerator(BufferList<T> iList) : IEnumerator<T>
    {
        private int _next;
        private bool _done;

        public T Current { get; private set; } = default!;

        object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_done || iList.buffer == null || _next >= iList.size)
            {
                _done = true;
                Current = default!;
                return false;
            }
            Current = iList.buffer[_next++];
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }
}
