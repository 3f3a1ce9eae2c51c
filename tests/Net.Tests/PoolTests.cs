/*
 * Pins down how protocol messages are reused: what ProtoFactory.Recycle resets and queues, what
 * Get hands out again, and how ProtoBufSerializer.DeserializeBytes draws on the same pools while
 * decoding. The pools sit behind the static ProtoFactory and outlive a single test, so tests that
 * count objects or compare identities usually call Dispose on them first. A nested Position can go
 * to its own pool or stay attached to its recycled parent, and several tests tell these two routes
 * apart. SteadyDecodeTests then decodes one fixed movement payload to check allocation and
 * recovery after a failed decode.
 */
using Client.Net;
using Client.Net.Protocol;

namespace Net.Tests;

public class PoolTests : NetTestBase
{
    /// <summary>
    /// The fields get non-zero values so that the check after the second Get proves a reset: a
    /// reused but uncleared message would still carry 3 and 9.
    /// </summary>
    [Fact]
    public void GiveBackThenTakeReturnsTheSameObjectReset()
    {
        // Empties the pools, so the objects given back below are the only candidates for the later
        // Get calls. An older idle object could otherwise come out first and break Assert.Same.
        ProtoFactory.Dispose();
        var m = ProtoFactory.Get<SC_MOVE_SYNC>();
        m.SceneID = 3;
        m.servertime = 9;
        var p = ProtoFactory.Get<Position>();
        p.ProxyID = 5;
        m.SyncPostion = p;
        ProtoFactory.Recycle(m);
        var again = ProtoFactory.Get<SC_MOVE_SYNC>();
        Assert.Same(m, again);
        Assert.Equal((0u, 0ul, (Position?)null), (again.SceneID, again.servertime, again.SyncPostion));
        var pos = ProtoFactory.Get<Position>();
        Assert.Same(p, pos);
        Assert.Equal(0u, pos.ProxyID);
    }

    /// <summary>
    /// A full pool refuses the parent, yet Recycle still detaches its Position and queues that, so
    /// the nested object is not lost along with the message.
    /// </summary>
    [Fact]
    public void AFullPoolDropsTheMessageButNotItsPosition()
    {
        var pool = (SC_MOVE_SYNCPool)ProtoFactory.GetPool(typeof(SC_MOVE_SYNC))!;
        var positions = (PositionPool)ProtoFactory.GetPool(typeof(Position))!;
        pool.Dispose();
        positions.Dispose();
        // Needs a new object each turn, since a second give-back of the same one is refused and
        // would not raise Count. These messages carry no Position, so the position pool stays
        // empty until extra arrives.
        for (int i = 0; i < ProtoPoolBase<SC_MOVE_SYNC>.POOL_SIZE_LIMIT; i++) ProtoFactory.Recycle(new SC_MOVE_SYNC());
        Assert.Equal(256, pool.Count);
        var extra = new SC_MOVE_SYNC { SyncPostion = new Position { ProxyID = 1 } };
        var pos = extra.SyncPostion;
        ProtoFactory.Recycle(extra);
        Assert.Equal(256, pool.Count);
        Assert.Null(extra.SyncPostion);
        Assert.Equal(1, positions.Count);
        Assert.Same(pos, ProtoFactory.Get<Position>());
        // Later tests share this pool and should not start with 256 idle messages in it.
        pool.Dispose();
    }

    /// <summary>
    /// Positions leave the pool in the order they entered it. A stack filled in list order would
    /// return ps[2] first.
    /// </summary>
    [Fact]
    public void StopMoveGivesItsPositionsBackInOrder()
    {
        ProtoFactory.GetPool(typeof(Position))!.Dispose();
        var m = new SC_STOP_MOVE_SYNC();
        var ps = new[] { new Position(), new Position(), new Position() };
        m.SyncPostion.AddRange(ps);
        ProtoFactory.Recycle(m);
        Assert.Empty(m.SyncPostion);
        Assert.Same(ps[0], ProtoFactory.Get<Position>());
        Assert.Same(ps[1], ProtoFactory.Get<Position>());
        Assert.Same(ps[2], ProtoFactory.Get<Position>());
    }

    [Fact]
    public void CreateEntityGivesItsBytesToTheBytePool()
    {
        // Lengths no other test's traffic makes: the pool keeps a few arrays per length, and a length other tests
        // already filled would refuse these.
        var id = new byte[4093];
        var info = new byte[4099];
        // Compared as a difference, because the byte pool is not emptied here and may already hold
        // arrays of these lengths.
        int beforeId = ProtoBytePool.CountFree(4093), beforeInfo = ProtoBytePool.CountFree(4099);
        var m = new SC_CREATE_ENTITY();
        var entity = new Entity { EntityID = id, EntityInfo = info, EntityPos = new Position() };
        m.EntitiesCreate.Add(entity);
        ProtoFactory.Recycle(m);
        Assert.Empty(m.EntitiesCreate);
        // The entity has to let go of the array it gave away, or it would share the bytes with
        // whoever takes that array next.
        Assert.Null(entity.EntityID);
        Assert.Equal((beforeId + 1, beforeInfo + 1), (ProtoBytePool.CountFree(4093), ProtoBytePool.CountFree(4099)));
    }

    /// <summary>
    /// CS_FORCE_MOVE has no pool: the lookup by Type yields null, while the generic Get falls back
    /// to a new object.
    /// </summary>
    [Fact]
    public void UnpooledClassesAreMadeNewAndLoggedOnGiveBack()
    {
        using var log = new LogCapture();
        Assert.Null(ProtoFactory.Get(typeof(CS_FORCE_MOVE)));
        Assert.NotNull(ProtoFactory.Get<CS_FORCE_MOVE>());
        ProtoFactory.Recycle(new CS_FORCE_MOVE());
        ProtoFactory.Recycle(null);
        // One entry for two calls: the unpooled message is logged, the null adds no such entry.
        Assert.Equal(1, log.Count("cant find +CS_FORCE_MOVE"));
        var first = ProtoFactory.GetPool(typeof(CS_PING));
        // The first registration wins, so adding a second pool for a type leaves the existing one
        // in place.
        ProtoFactory.AddProtoPool(typeof(CS_PING), new CS_PINGPool());
        Assert.Same(first, ProtoFactory.GetPool(typeof(CS_PING)));
        Assert.Throws<NotImplementedException>(() => ProtoFactory.DeepCopy(new CS_PING()));
    }

    /// <summary>
    /// The last argument is the protobuf field number. Field 2 is the EntitiesDestroy list, where
    /// SetValue appends instead of replacing, and field 1 is SceneID. With another message class or
    /// an unknown number SetValue changes nothing and GetValue returns null.
    /// </summary>
    [Fact]
    public void AccessorsIgnoreOtherClassesAndFields()
    {
        var warp = new SC_DESTROY_ENTITYProtoWarp();
        var m = new SC_DESTROY_ENTITY();
        warp.SetValue(m, 7u, 2);
        warp.SetValue(m, 8u, 2);
        warp.SetValue(m, ProtoValueBox.Get(9u), 2);
        Assert.Equal(new uint[] { 7, 8, 9 }, m.EntitiesDestroy);
        Assert.Same(m.EntitiesDestroy, warp.GetValue(m, 2));
        warp.SetValue(new CS_PING(), 5u, 1);
        warp.SetValue(m, 5u, 9);
        Assert.Null(warp.GetValue(m, 9));
        Assert.Null(warp.GetValue(new CS_PING(), 1));
        Assert.Equal(0u, m.SceneID);
        // The tolerance does not extend to the value: a matching class and field with a value of
        // the wrong type throws.
        Assert.Throws<InvalidCastException>(() => new CS_Lua_RunRequestProtoWarp().SetValue(new CS_Lua_RunRequest(), "text", 2));
    }

    [Fact]
    public void DecodingTwiceWithOneGiveBackReusesTheObjects()
    {
        ProtoFactory.GetPool(typeof(SC_MOVE_SYNC))!.Dispose();
        ProtoFactory.GetPool(typeof(Position))!.Dispose();
        // Field 1 is a nested Position of 7 bytes (ProxyID 1, DestX 1.0), followed by servertime
        // 1, SceneID 1 and field 6 as zero.
        var wire = Hex.Bytes("0a 07 08 01 15 0000803f 10 01 28 01 30 00");
        var first = ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(wire, 0, wire.Length);
        var firstPos = first.SyncPostion;
        ProtoFactory.Recycle(first);
        var second = ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(wire, 0, wire.Length);
        Assert.Same(first, second);
        Assert.Same(firstPos, second.SyncPostion);
        Assert.Equal(1f, second.SyncPostion!.DestX);
        ProtoFactory.Recycle(second);
    }

    [Fact]
    public void ADecodeIntoAGivenBackMessageFillsTheNestedMessageItKept()
    {
        ProtoFactory.Dispose();
        var positions = (PositionPool)ProtoFactory.GetPool(typeof(Position))!;
        var wire = Hex.Bytes("0a 07 08 01 15 0000803f 10 01 28 01 30 00");
        var first = ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(wire, 0, wire.Length);
        var kept = first.SyncPostion;
        ProtoFactory.Recycle(first);
        // Kept with its message, not queued in its own pool.
        Assert.Equal(0, positions.Count);
        // Only SceneID, 7, is on the wire. The decoded message must show no Position, although a
        // recycled parent may still keep one internally.
        var onlyScene = Hex.Bytes("28 07");
        var second = ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(onlyScene, 0, onlyScene.Length);
        Assert.Null(second.SyncPostion);
        ProtoFactory.Recycle(second);
        // Only DestY is sent, 2.0 in field 3. ProxyID and DestX must then read 0 instead of the 1
        // and 1.0 from the first decode, which shows that the kept Position is reset between uses.
        var onlyY = Hex.Bytes("0a 05 1d 00000040");
        var third = ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(onlyY, 0, onlyY.Length);
        Assert.Same(kept, third.SyncPostion);
        Assert.Equal((0u, 0f, 2f), (kept!.ProxyID, kept.DestX, kept.DestY));
        Assert.Equal(0, positions.Count);
        ProtoFactory.Recycle(third);
    }

    [Fact]
    public void ANestedMessageKeptWithItsParentIsRefusedWhenGivenBackAgain()
    {
        using var log = new LogCapture();
        ProtoFactory.Dispose();
        var wire = Hex.Bytes("0a 02 08 01");
        var m = ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(wire, 0, wire.Length);
        var position = m.SyncPostion!;
        ProtoFactory.Recycle(m);
        // Recycling the decoded parent already counted as giving back its Position, even though
        // the position pool holds nothing, so this direct call is a duplicate.
        ProtoFactory.Recycle(position);
        Assert.True(log.Has("given back twice, ignored (Position)"));
        Assert.Equal(0, ((PositionPool)ProtoFactory.GetPool(typeof(Position))!).Count);
        // Taken by a caller, the parent hands it to the position pool once, and once only.
        Assert.Same(m, ProtoFactory.Get<SC_MOVE_SYNC>());
        Assert.Same(position, ProtoFactory.Get<Position>());
        Assert.NotSame(position, ProtoFactory.Get<Position>());
    }

    /// <summary>
    /// The decoder thread takes objects from the pools while the test thread returns them. The set
    /// named live holds what the test thread has at the moment, compared by reference, so a failing
    /// Add means an object arrived while it was still held.
    /// </summary>
    [Fact]
    public void DecodingOnOneThreadWhileAnotherGivesBackHandsNoObjectToTwoHolders()
    {
        ProtoFactory.Dispose();
        // The index goes into three fields, so a mix of two messages shows up as a mismatch.
        var payloads = Enumerable.Range(0, 64).Select(i => ProtoBufSerializer.SerializeToBytes(new SC_MOVE_SYNC
        {
            SyncPostion = new Position { ProxyID = (uint)i, DestX = i }, servertime = (ulong)i, SceneID = 1,
        })).ToArray();
        const int count = 40_000;
        using var decoded = new System.Collections.Concurrent.BlockingCollection<(int, SC_MOVE_SYNC)>(boundedCapacity: 512);
        var live = new HashSet<object>(ReferenceEqualityComparer.Instance);
        string? fault = null;
        var decoder = new Thread(() =>
        {
            for (int i = 0; i < count; i++)
            {
                var p = payloads[i & 63];
                decoded.Add((i & 63, ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(p, 0, p.Length)));
            }
            decoded.CompleteAdding();
        }) { IsBackground = true };
        decoder.Start();
        // Draining continues after a fault, because a decoder blocked on the full queue of 512
        // would never finish and Join would wait forever.
        foreach (var (i, m) in decoded.GetConsumingEnumerable())
        {
            if (fault == null && (m.SyncPostion?.ProxyID != (uint)i || m.SyncPostion.DestX != i || m.servertime != (ulong)i))
                fault = "message " + i + " decoded wrong";
            if (fault == null && (!live.Add(m) || !live.Add(m.SyncPostion!))) fault = "an object was handed to two holders";
            // Hold a few at once, as a frame's dispatch does, then give them back.
            if (live.Count >= 16)
            {
                // Each message adds two objects, so this runs after every eighth one. Only the
                // messages are recycled, since their positions go with them. The decoder may reuse
                // them at once, but this thread reads them from the queue only after Clear, so
                // reuse raises no false alarm.
                foreach (var o in live) if (o is SC_MOVE_SYNC held) ProtoFactory.Recycle(held);
                live.Clear();
            }
        }
        decoder.Join();
        Assert.Null(fault);
    }

    [Fact]
    public void UnknownFieldsDoNotOutliveTheirMessage()
    {
        ProtoFactory.GetPool(typeof(SC_Lua_RunRequest))!.Dispose();
        // 08 01 is a known field; 18 05 is field 3, which the class does not know and keeps as two
        // extension bytes. After the give-back only 0800 may be written, the known field at zero.
        var wire = Hex.Bytes("08 01 18 05");
        var m = ProtoBufSerializer.DeserializeBytes<SC_Lua_RunRequest>(wire, 0, wire.Length);
        Assert.Equal(2, m.GetExtensionObject(false)!.Length);
        ProtoFactory.Recycle(m);
        var again = ProtoFactory.Get<SC_Lua_RunRequest>();
        Assert.Same(m, again);
        Assert.Equal("0800", Hex.Of(ProtoBufSerializer.SerializeToBytes(again)));
    }

    /// <summary>
    /// Queueing one object twice would later hand it to two callers, so the second Recycle must
    /// leave Count at 1.
    /// </summary>
    [Fact]
    public void ASecondGiveBackOfTheSameObjectIsRefused()
    {
        using var log = new LogCapture();
        var pool = (CS_PINGPool)ProtoFactory.GetPool(typeof(CS_PING))!;
        pool.Dispose();
        var ping = new CS_PING();
        ProtoFactory.Recycle(ping);
        ProtoFactory.Recycle(ping);
        Assert.Equal(1, pool.Count);
        Assert.True(log.Has("given back twice"));
    }

    [Fact]
    public void AFailedDecodeGivesThePartialObjectBack()
    {
        var pool = (SC_MOVE_SYNCPool)ProtoFactory.GetPool(typeof(SC_MOVE_SYNC))!;
        pool.Dispose();
        // SceneID 1 comes first, then a nested message that announces 27 bytes (1b) with one byte
        // left. The caller gets an exception and no reference to recycle, so the serializer itself
        // has to return the partial object.
        var bad = Hex.Bytes("28 01 0a 1b 08");
        Assert.ThrowsAny<Exception>(() => ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(bad, 0, bad.Length));
        Assert.Equal(1, pool.Count);
        Assert.Equal(0u, ProtoFactory.Get<SC_MOVE_SYNC>().SceneID);
    }
}

public class SteadyDecodeTests : NetTestBase
{
    /// <summary>
    /// A Position of 27 bytes with ProxyID 35 and Speed 350, then servertime e9 07 = 105 + 7 * 128
    /// = 1001, SceneID 4 and field 6 as 1. Being static, it is parsed from text before the measured
    /// loop.
    /// </summary>
    private static readonly byte[] _move = Hex.Bytes("0a 1b 08 23 15 0000c03f 1d 00000000 25 000000c0 2d 0000b442 35 0000af43 10 e9 07 28 04 30 01");

    [Fact]
    public void MovementDecodesWithoutAllocatingOnceWarm()
    {
        // The warm-up gets one-time allocations and the filling of the pools out of the way before
        // the counter is read. Recycling before the next decode lets the same objects serve each
        // turn.
        for (int i = 0; i < 100; i++) ProtoFactory.Recycle(ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(_move, 0, _move.Length));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) ProtoFactory.Recycle(ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(_move, 0, _move.Length));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AMalformedPayloadDoesNotSpoilTheNextOne()
    {
        // The nested message announces 27 bytes but only 7 follow, so the decode throws. The next
        // one must deliver complete values of its own.
        var bad = Hex.Bytes("0a 1b 08 23 15 0000c03f");
        Assert.ThrowsAny<Exception>(() => ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(bad, 0, bad.Length));
        var m = ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(_move, 0, _move.Length);
        Assert.Equal((35u, 350f, 1001ul, 4u), (m.SyncPostion!.ProxyID, m.SyncPostion.Speed, m.servertime, m.SceneID));
        ProtoFactory.Recycle(m);
    }
}
