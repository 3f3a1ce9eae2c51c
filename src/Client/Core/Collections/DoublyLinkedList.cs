/*
 * Keeps keyed items in a chain of nodes that can be walked both ways, with a cursor and a link
 * number per node. Add is the bounded way in: it refuses a present key, numbers the node from a
 * counter and evicts at the opposite end, while the two insert methods place a node beside a
 * target and number it from that neighbour. Lookups walk from Header, by key or by number. A node
 * that leaves is unlinked first and then disposed, which clears its data and links.
 */
namespace Client.Core;

/// <summary>A keyed data item of a <see cref="DoublyLinkedList{T}"/>.</summary>
public interface IDoublyLinkedNodeData
{
    string? KeyValue { get; }
    int OrderValue { get; }
}

/// <summary>
/// One link of the chain. The setters other than Data's are internal, so the list keeps the links,
/// key and number consistent while callers only read them.
/// </summary>
public class DoublyLinkedNode<T> : ClassExtension, IDisposable where T : class, IDoublyLinkedNodeData
{
    /// <summary>
    /// Replacing this does not update KeyValue, which was copied when the list made the node. Null
    /// after Dispose.
    /// </summary>
    public T? Data;

    /// <summary>
    /// Stays −1 on a node made through Create alone; the list assigns the real number.
    /// </summary>
    public int LinkIndex { get; internal set; } = -1;

    public string? KeyValue { get; internal set; }

    public bool New { get; internal set; }

    public DoublyLinkedNode<T>? Prev { get; internal set; }

    public DoublyLinkedNode<T>? Next { get; internal set; }

    public static DoublyLinkedNode<T> Create(T? iData) => new() { Data = iData };

    /// <summary>0 and ±1 give this node; k ≥ 2 walks k−1 steps forward, k ≤ −2 walks back; stops at the ends.</summary>
    public DoublyLinkedNode<T> IndexOf(int iOffset)
    {
        var node = this;
        if (iOffset >= 2)
        {
            // From A in A, B, C, an offset of 3 takes two steps to C; an offset of 5 also ends at
            // C because the walk stops when Next is null.
            for (var i = 0; i < iOffset - 1 && node.Next != null; i++)
            {
                node = node.Next;
            }
        }
        else if (iOffset <= -2)
        {
            for (var i = 0; i < -iOffset - 1 && node.Prev != null; i++)
            {
                node = node.Prev;
            }
        }
        return node;
    }

    /// <summary>
    /// Clears only this node's own references; the neighbours still point at it. The list therefore
    /// relinks them before calling this, since disposing a linked node would cut a forward walk
    /// short here.
    /// </summary>
    public void Dispose()
    {
        Data = null;
        Prev = null;
        Next = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// A bounded, doubly linked history of keyed items: new items join at one end and, beyond
/// <see cref="BufferSize"/>, the oldest is dropped at the other. One thread.
/// </summary>
public class DoublyLinkedList<T> : ClassExtension where T : class, IDoublyLinkedNodeData
{
    /// <summary>
    /// The next number Add will hand out; inserts beside a target do not advance it.
    /// </summary>
    private int _nodeIndexCount;

    /// <summary>
    /// Null exactly when Tail is null, that is, when the list is empty.
    /// </summary>
    public DoublyLinkedNode<T>? Header { get; private set; }

    public DoublyLinkedNode<T>? Tail { get; private set; }

    /// <summary>Cursor; cleared when its node leaves the list.</summary>
    public DoublyLinkedNode<T>? Current { get; private set; }

    public int BufferSize { get; private set; }

    public bool Reverse { get; private set; }

    /// <summary>
    /// Counted by walking the chain on each read, so the cost grows with the length and no stored
    /// counter has to be kept in step.
    /// </summary>
    public int Count
    {
        get
        {
            var count = 0;
            for (var node = Header; node != null; node = node.Next)
            {
                count++;
            }
            return count;
        }
    }

    public int NewCount
    {
        get
        {
            var count = 0;
            for (var node = Header; node != null; node = node.Next)
            {
                if (node.New)
                {
                    count++;
                }
            }
            return count;
        }
    }

    public static DoublyLinkedList<T> Create(int iBufferSize, bool iReverse) => new() { BufferSize = iBufferSize, Reverse = iReverse };

    /// <summary>Adds at the tail (head when reversed), dropping one node at the far end beyond the buffer size; null for a present key.</summary>
    public DoublyLinkedNode<T>? Add(T iNodeData, bool iIsNew, bool iAutoReset)
    {
        // A null or empty key is never found, so several items without a key can be added. The
        // check comes before numbering, so a refused item uses up no number.
        if (Exist(iNodeData.KeyValue))
        {
            return null;
        }
        var node = MakeNode(iNodeData, iIsNew, NewestNodeIndex());
        if (Header == null)
        {
            Header = node;
            Tail = node;
            // The first node becomes the cursor whatever iAutoReset says.
            Current = node;
            return node;
        }
        if (Reverse)
        {
            node.Next = Header;
            Header.Prev = node;
            Header = node;
        }
        else
        {
            node.Prev = Tail;
            Tail!.Next = node;
            Tail = node;
        }
        // With a BufferSize of 3 and A, B, C held, adding D makes the count 4 and drops A; when
        // reversed, D joins at the head and the tail is dropped.
        if (Count > BufferSize)
        {
            if (Reverse)
            {
                RemoveTail();
            }
            else
            {
                RemoveHeader();
            }
        }
        // Runs after the eviction, which may have cleared the cursor. Without iAutoReset a cursor
        // on the dropped node stays null.
        if (iAutoReset)
        {
            Current = node;
        }
        return node;
    }

    /// <summary>
    /// The target must be a node of this list, as its links are used unchecked. Key and BufferSize
    /// are not consulted here, and the cursor stays where it is.
    /// </summary>
    public void InsertBefore(T iNodeData, DoublyLinkedNode<T>? iTargetNode, bool iIsNew)
    {
        if (iTargetNode == null)
        {
            // Without a target this is an ordinary Add, so a present key is refused, the far end
            // may be evicted and the cursor moves to the new node.
            Add(iNodeData, iIsNew, true);
            return;
        }
        // Derived from the target, not the counter: before a node numbered 5 the new one gets 4,
        // which its predecessor may already carry.
        var node = MakeNode(iNodeData, iIsNew, iTargetNode.LinkIndex - 1);
        node.Prev = iTargetNode.Prev;
        node.Next = iTargetNode;
        if (iTargetNode.Prev != null)
        {
            iTargetNode.Prev.Next = node;
        }
        else
        {
            Header = node;
        }
        iTargetNode.Prev = node;
    }

    public void InsertAfter(T iNodeData, DoublyLinkedNode<T>? iTargetNode, bool iIsNew)
    {
        if (iTargetNode == null)
        {
            Add(iNodeData, iIsNew, true);
            return;
        }
        // After a tail numbered 7 the new node gets 8, the number the counter may hand to the next
        // added node too.
        var node = MakeNode(iNodeData, iIsNew, iTargetNode.LinkIndex + 1);
        node.Next = iTargetNode.Next;
        node.Prev = iTargetNode;
        if (iTargetNode.Next != null)
        {
            iTargetNode.Next.Prev = node;
        }
        else
        {
            Tail = node;
        }
        iTargetNode.Next = node;
    }

    /// <summary>
    /// Unlinks and disposes a node of this list. The node must be this list's own (link indexes can repeat, so the
    /// check is by identity); any other node is reported and nothing changes.
    /// </summary>
    public void Remove(DoublyLinkedNode<T>? iNode)
    {
        if (iNode == null || !Contains(iNode))
        {
            // A null node is reported with index −1.
            Error("Remove():This node is not exist!(Node Index:{0})", iNode?.LinkIndex ?? -1);
            return;
        }
        if (iNode.Prev != null)
        {
            iNode.Prev.Next = iNode.Next;
        }
        if (iNode.Next != null)
        {
            iNode.Next.Prev = iNode.Prev;
        }
        // Both end checks are needed: removing the only node matches Header and Tail, and leaves
        // both null.
        if (ReferenceEquals(Header, iNode))
        {
            Header = iNode.Next;
        }
        if (ReferenceEquals(Tail, iNode))
        {
            Tail = iNode.Prev;
        }
        if (ReferenceEquals(Current, iNode))
        {
            Current = null;
        }
        // Must come last, because the relinking above still reads the node's Prev and Next.
        iNode.Dispose();
    }

    /// <summary>
    /// Compares by link number, not identity, so another node carrying the same number also counts
    /// as present.
    /// </summary>
    public bool Exist(DoublyLinkedNode<T>? iNode) => iNode != null && Exist(iNode.LinkIndex, out _);

    public bool Exist(string? iKeyValue) => Find(iKeyValue) != null;

    public bool Exist(int iLinkIndex, out DoublyLinkedNode<T>? iTarget)
    {
        iTarget = Find(iLinkIndex);
        return iTarget != null;
    }

    public DoublyLinkedNode<T>? Find(string? iKey)
    {
        if (string.IsNullOrEmpty(iKey))
        {
            return null;
        }
        for (var node = Header; node != null; node = node.Next)
        {
            // Compares the key copied at creation, ordinal and case-sensitive; a key that changes
            // later inside the data is not seen.
            if (string.Equals(node.KeyValue, iKey, StringComparison.Ordinal))
            {
                return node;
            }
        }
        return null;
    }

    public T? FindData(string? iKey) => Find(iKey)?.Data;

    /// <summary>
    /// When numbers repeat, the node nearest the head wins.
    /// </summary>
    public DoublyLinkedNode<T>? Find(int iLinkIndex)
    {
        for (var node = Header; node != null; node = node.Next)
        {
            if (node.LinkIndex == iLinkIndex)
            {
                return node;
            }
        }
        return null;
    }

    public T? FindData(int iLinkIndex) => Find(iLinkIndex)?.Data;

    /// <summary>Renumbers the nodes 0..n−1 in list order; the next add continues after the last.</summary>
    public void ResetLinkIndex()
    {
        // Nodes numbered 5, 6, 6 become 0, 1, 2, which leaves the counter at 3 for the next add.
        _nodeIndexCount = 0;
        for (var node = Header; node != null; node = node.Next)
        {
            node.LinkIndex = NewestNodeIndex();
        }
    }

    internal int NewestNodeIndex() => _nodeIndexCount++;

    private static DoublyLinkedNode<T> MakeNode(T iData, bool iIsNew, int iIndex)
    {
        var node = DoublyLinkedNode<T>.Create(iData);
        node.KeyValue = iData.KeyValue;
        node.New = iIsNew;
        node.LinkIndex = iIndex;
        return node;
    }

    private bool Contains(DoublyLinkedNode<T> iNode)
    {
        for (var node = Header; node != null; node = node.Next)
        {
            if (ReferenceEquals(node, iNode))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Needs at least two nodes, since the new Header is dereferenced. Add ensures this by calling
    /// it only after linking a node to a non-empty list.
    /// </summary>
    private void RemoveHeader()
    {
        var old = Header!;
        Header = old.Next;
        Header!.Prev = null;
        old.Next = null;
        if (ReferenceEquals(Current, old))
        {
            Current = null;
        }
        old.Dispose();
    }

    /// <summary>
    /// Mirror of RemoveHeader for reversed lists, with the same need for two nodes.
    /// </summary>
    private void RemoveTail()
    {
        var old = Tail!;
        Tail = old.Prev;
        Tail!.Next = null;
        old.Prev = null;
        if (ReferenceEquals(Current, old))
        {
            Current = null;
        }
        old.Dispose();
    }
}
