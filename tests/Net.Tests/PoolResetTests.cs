/*
 * Checks by reflection that pooled protocol messages carry nothing from one use into the next.
 * Sample builds a non-default value for a schema field, Fill puts such values into a new message,
 * and Held records the nested messages and byte arrays that went in. The message is then recycled,
 * cleared or decoded into, and the Assert helpers compare its fields with their defaults and look
 * for the held objects in their pools. Two more tests check which messages have pools and that
 * accessors reach the right property.
 */
using System.Collections;
using System.Reflection;
using Client.Net.Protocol;
using Tools.ProtoGen;

namespace Net.Tests;

// Every pooled class, walked field by field from the schema: whatever a message held in its last use must be gone
// however it comes out again (taken by a caller, reset in place, or decoded into), and what it held must be back in
// its pools. The expectations come from the schema, so a reset line missing from a pool fails here.
public class PoolResetTests : NetTestBase
{
    /// <summary>
    /// Parsed once and shared by the test cases, including the static methods that list them before
    /// a test runs.
    /// </summary>
    private static readonly ProtoFile _schema = ProtoParser.Parse(File.ReadAllText(Path.Combine(
        ProtoGenerator.FindRoot(AppContext.BaseDirectory)!, ProtoGenerator.SchemaRelativePath)));

    // Byte arrays of lengths no other traffic makes, one length per array, so the byte pool's count per length
    // shows each one coming back.
    private static int _nextLength = 6001;

    /// <summary>
    /// One row for each pooled message and way of reuse: 19 messages times 3 ways make 57 cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var m in _schema.Messages.Where(m => m.Pooled))
        {
            foreach (var way in new[] { "taken", "cleared", "decoded" }) data.Add(m.Name, way);
        }
        return data;
    }

    public static TheoryData<string> Pooled()
    {
        var data = new TheoryData<string>();
        foreach (var m in _schema.Messages.Where(m => m.Pooled)) data.Add(m.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NothingOfAMessagesLastUseOutlivesItsReset(string name, string way)
    {
        // Pools are emptied first. The checks below expect the next object out to be the one this
        // case put in, which leftovers from another case would break.
        ProtoFactory.Dispose();
        var schema = _schema.Message(name)!;
        var held = new Held();
        // Fill creates objects directly instead of taking them from the pools, so an object found
        // in a pool later got there through the reset.
        var m = Fill(schema, held, 0);
        var pool = ProtoFactory.GetPool(m.GetType())!;
        switch (way)
        {
            case "taken":
                ProtoFactory.Recycle(m);
                // Reference equality proves that the reuse path ran; a newly made message would be
                // clean without testing anything.
                Assert.Same(m, ProtoFactory.Get(m.GetType()));
                AssertCleared(schema, m);
                AssertHeldCameBack(held, bytesToo: true);
                break;
            case "cleared":
                // A reset without a give-back: nested messages still go back, byte arrays stay with the message's
                // accessor release, which only a give-back runs.
                pool.ClearData(m);
                // ClearData leaves the message with the caller, so its own fields are checked
                // without taking it from the pool again.
                AssertCleared(schema, m);
                AssertHeldCameBack(held, bytesToo: false);
                break;
            case "decoded":
            {
                ProtoFactory.Recycle(m);
                // Zero bytes are a valid message with no fields present, so nothing from the wire
                // can cover up a value left over from the last use.
                var empty = Decode(m.GetType(), []);
                Assert.Same(m, empty);
                AssertCleared(schema, empty);
                ProtoFactory.Recycle(empty);
                // Every nested message present but empty: what the decode fills in place must have been reset, and
                // must be what the message held (kept with it, or back from its pool), not made anew.
                var decoded = Decode(m.GetType(), EmptyNested(schema));
                Assert.Same(m, decoded);
                AssertDecodedIntoHeld(schema, decoded, held);
                // Given back once more so that the entries recorded at the start are in their
                // released state for the check after the switch.
                ProtoFactory.Recycle(decoded);
                break;
            }
        }
        // Messages without a pool cannot be looked up in one, so they are checked through the
        // references recorded while filling. After a plain clear their byte arrays are left out,
        // as above.
        foreach (var entry in held.Entries) AssertEntryReleased(entry.Schema, entry.Value, bytesToo: way != "cleared");
    }

    [Fact]
    public void ThePooledMessagesOfTheSchemaAndOnlyThoseHaveAPoolAndAnAccessor()
    {
        foreach (var m in _schema.Messages)
        {
            var type = TypeOf(m.Name);
            // Comparing the two flags covers both directions, a pooled message without a pool and
            // a pool for a message not marked pooled. The text says which one it was.
            Assert.True(m.Pooled == ProtoFactory.HasPool(type), m.Name + (m.Pooled ? " has no pool" : " has a pool"));
            Assert.True(m.Pooled == (ProtoModel.GetRegisteredAccessor(type) != null), m.Name + (m.Pooled ? " has no accessor" : " has an accessor"));
        }
        // The pinned count fails when a message gains or loses its pooled option, which the
        // two-way check alone would accept.
        Assert.Equal(19, _schema.Messages.Count(m => m.Pooled));
    }

    [Theory]
    [MemberData(nameof(Pooled))]
    public void EachAccessorFieldReachesItsOwnPropertyOnly(string name)
    {
        var schema = _schema.Message(name)!;
        var type = TypeOf(name);
        var accessor = ProtoModel.GetRegisteredAccessor(type)!;
        Assert.Equal(name + "ProtoWarp", accessor.GetType().Name);
        foreach (var f in schema.Fields)
        {
            // A new message per field leaves the other fields at their defaults, so a write that
            // lands in the wrong property shows up in the last loop.
            var m = Activator.CreateInstance(type)!;
            var property = type.GetProperty(f.Name)!;
            object value = Sample(f, new Held(), 1);
            if (f.Label == ProtoLabel.Repeated)
            {
                // For a repeated field the accessor takes one element and appends it, so setting
                // the same element twice must give a list of two. AsSet is called again for the
                // second write because scalars travel in pooled boxes.
                var element = ((IList)value)[0]!;
                accessor.SetValue(m, AsSet(f, element), f.Number);
                accessor.SetValue(m, AsSet(f, element), f.Number);
                var list = (IList)property.GetValue(m)!;
                Assert.Equal(new[] { element, element }, list.Cast<object>());
                // The getter hands out the message's own list, not a copy, so callers that change
                // it change the message.
                Assert.Same(list, accessor.GetValue(m, f.Number));
            }
            else
            {
                accessor.SetValue(m, AsSet(f, value), f.Number);
                Assert.Equal(value, property.GetValue(m));
                // Reading back through the accessor checks the getter apart from the setter, which
                // the property check above has covered.
                Assert.Equal(value, Read(f, accessor.GetValue(m, f.Number)));
            }
            foreach (var other in schema.Fields.Where(o => o != f)) AssertFieldCleared(other, type.GetProperty(other.Name)!.GetValue(m));
        }
    }

    // Scalars go in through the pooled boxes, as the accessors' callers hand them.
    private static object? AsSet(ProtoField f, object value) => f.Type switch
    {
        "uint32" => ProtoValueBox.Get((uint)value),
        "uint64" => ProtoValueBox.Get((ulong)value),
        "int32" => ProtoValueBox.Get((int)value),
        "bool" => ProtoValueBox.Get((bool)value),
        "float" => ProtoValueBox.Get((float)value),
        _ => value is Enum e ? ProtoValueBox.Get(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)) : value,
    };

    /// <summary>
    /// Reverses AsSet. Enums travel as int32 boxes and are turned back into their enum type,
    /// because a plain int would not equal the sample. Byte arrays and messages are not boxed and
    /// pass through.
    /// </summary>
    private static object? Read(ProtoField f, object? got) => f.Type switch
    {
        "uint32" => ProtoValueBox.TakeUInt32(got),
        "uint64" => ProtoValueBox.TakeUInt64(got),
        "int32" => ProtoValueBox.TakeInt32(got),
        "bool" => ProtoValueBox.TakeBoolean(got),
        "float" => ProtoValueBox.TakeSingle(got),
        _ when _schema.Enum(f.Type) != null => Enum.ToObject(TypeOf(f.Type), ProtoValueBox.TakeInt32(got)),
        _ => got,
    };

    /// <summary>
    /// Collects what went into a filled message, nested levels included, so the checks can look for
    /// those very objects after the reset.
    /// </summary>
    private sealed class Held
    {
        /// <summary>
        /// Nested messages that have a pool, grouped by type because pools are looked up by type.
        /// </summary>
        public readonly Dictionary<Type, List<object>> Nested = new();
        /// <summary>
        /// The free count is taken before the array is given back, so the later check can expect
        /// exactly one more.
        /// </summary>
        public readonly List<(int Length, int FreeBefore)> Bytes = new();
        /// <summary>
        /// Nested messages without a pool, kept with their schema so that their fields can be
        /// checked one by one.
        /// </summary>
        public readonly List<(ProtoMessage Schema, object Value)> Entries = new();
    }

    /// <summary>
    /// Position serves as a handle on the protocol assembly. A schema name without a class throws
    /// here instead of giving a null type.
    /// </summary>
    private static Type TypeOf(string name) => typeof(Position).Assembly.GetType("Client.Net.Protocol." + name, throwOnError: true)!;

    private static object Fill(ProtoMessage schema, Held held, int depth)
    {
        var m = Activator.CreateInstance(TypeOf(schema.Name))!;
        foreach (var f in schema.Fields)
        {
            var property = m.GetType().GetProperty(f.Name)!;
            var value = Sample(f, held, depth);
            if (f.Label == ProtoLabel.Repeated)
            {
                // Elements go into the list the message already has, so the reset is tested on the
                // message's own list and no setter is needed.
                var list = (IList)property.GetValue(m)!;
                foreach (var e in (IList)value) list.Add(e);
            }
            else property.SetValue(m, value);
        }
        return m;
    }

    // A value unlike the default for the field (a list of two for a repeated one), recorded where it must come back.
    private static object Sample(ProtoField f, Held held, int depth)
    {
        if (f.Label == ProtoLabel.Repeated)
        {
            // The copy is marked optional so that the inner calls build a single element; with the
            // repeated label they would recurse without end.
            var one = f with { Label = ProtoLabel.Optional };
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(ElementType(f)))!;
            list.Add(Sample(one, held, depth));
            list.Add(Sample(one, held, depth));
            return list;
        }
        switch (f.Type)
        {
            // The values follow the field number, so neighbouring fields of one type differ: field
            // 3 gives 103, 1700000000003, -3 or 3.5. Field numbers start at 1, so none of these is
            // zero.
            case "uint32": return (uint)(100 + f.Number);
            case "uint64": return 1_700_000_000_000UL + (ulong)f.Number;
            case "int32": return -f.Number;
            case "bool": return true;
            case "float": return f.Number + 0.5f;
            case "bytes":
            {
                // The increment comes first, so the first length is 6002. No two arrays share a
                // length, which lets a count per length identify one array.
                int length = Interlocked.Increment(ref _nextLength);
                held.Bytes.Add((length, ProtoBytePool.CountFree(length)));
                return new byte[length];
            }
        }
        // The first value other than zero, because zero is what a cleared enum holds and would
        // prove nothing. An enum with only a zero value would throw here.
        if (_schema.Enum(f.Type) is { } e) return Enum.ToObject(TypeOf(f.Type), e.Values.First(v => v.Value != 0).Value);
        var nested = _schema.Message(f.Type)!;
        // Stops a message type that contains itself with a readable failure instead of a stack
        // overflow.
        Assert.True(depth < 4, "nesting too deep for the sample: " + f.Type);
        var value = Fill(nested, held, depth + 1);
        // Messages with a pool are later looked for in it; those without one are dropped with
        // their parent and need the separate entry check.
        if (nested.Pooled)
        {
            if (!held.Nested.TryGetValue(value.GetType(), out var list)) held.Nested[value.GetType()] = list = new List<object>();
            list.Add(value);
        }
        else held.Entries.Add((nested, value));
        return value;
    }

    /// <summary>
    /// Enum and message types share the last branch, since both are looked up by their schema name.
    /// </summary>
    private static Type ElementType(ProtoField f) => f.Type switch
    {
        "uint32" => typeof(uint),
        "uint64" => typeof(ulong),
        "int32" => typeof(int),
        "bool" => typeof(bool),
        "float" => typeof(float),
        "bytes" => typeof(byte[]),
        _ => TypeOf(f.Type),
    };

    private static void AssertCleared(ProtoMessage schema, object m)
    {
        foreach (var f in schema.Fields) AssertFieldCleared(f, m.GetType().GetProperty(f.Name)!.GetValue(m), schema.Name);
    }

    /// <summary>
    /// Cleared has three meanings here: a repeated field keeps its list but the list is empty, a
    /// value type equals its default, and a reference is null.
    /// </summary>
    private static void AssertFieldCleared(ProtoField f, object? value, string owner = "")
    {
        string what = owner + "." + f.Name;
        if (f.Label == ProtoLabel.Repeated) Assert.True(((IList)value!).Count == 0, what + " still holds entries");
        else if (value != null && value.GetType().IsValueType) Assert.True(Activator.CreateInstance(value.GetType())!.Equals(value), what + " is still " + value);
        else Assert.True(value == null, what + " is still set");
    }

    // Each pooled message the message held is in its own pool, reset; each byte array in the byte pool.
    private static void AssertHeldCameBack(Held held, bool bytesToo)
    {
        foreach (var (type, objects) in held.Nested)
        {
            var pool = ProtoFactory.GetPool(type)!;
            var back = new List<object>();
            // Takes out as many objects as were held. The order in which a pool hands them back
            // does not matter, because the search below accepts any position. They are not put
            // back.
            for (int i = 0; i < objects.Count; i++) back.Add(pool.Get());
            // Compared by reference, so an equal but different message does not count as returned.
            Assert.All(objects, o => Assert.Contains(back, b => ReferenceEquals(b, o)));
            foreach (var o in back) AssertCleared(_schema.Message(type.Name)!, o);
        }
        if (!bytesToo) return;
        // A count still at the old value means the array was lost, and one higher than expected
        // would mean it was returned twice.
        foreach (var (length, before) in held.Bytes) Assert.True(ProtoBytePool.CountFree(length) == before + 1, "the array of " + length + " bytes is not back in the byte pool");
    }

    // An entry without a pool of its own is dropped with its message: it keeps no pooled message and no array.
    private static void AssertEntryReleased(ProtoMessage schema, object entry, bool bytesToo)
    {
        foreach (var f in schema.Fields)
        {
            bool message = _schema.Message(f.Type) != null;
            // Repeated fields and plain values are skipped. A message reference must be gone in
            // all cases, a byte array only when the parent was given back.
            if (f.Label == ProtoLabel.Repeated || !(message || (bytesToo && f.Type == "bytes"))) continue;
            Assert.True(entry.GetType().GetProperty(f.Name)!.GetValue(entry) == null, schema.Name + "." + f.Name + " of a dropped entry is still set");
        }
    }

    /// <summary>
    /// The message type is known only at run time, so the generic method is closed by reflection.
    /// An exception inside the decoder arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static object Decode(Type type, byte[] wire) =>
        typeof(ProtoBufSerializer).GetMethod(nameof(ProtoBufSerializer.DeserializeBytes))!.MakeGenericMethod(type).Invoke(null, [wire, 0, wire.Length])!;

    // Each message-typed field once, with an empty body.
    private static byte[] EmptyNested(ProtoMessage schema)
    {
        var wire = new List<byte>();
        foreach (var f in schema.Fields.Where(f => _schema.Message(f.Type) != null))
        {
            // Wire type 2 marks a length-delimited field. Field 1 gives the tag byte 0A, while
            // field 16 gives 130, which the loop below splits into 82 01.
            uint tag = (uint)(f.Number << 3 | 2);
            for (; tag >= 0x80; tag >>= 7) wire.Add((byte)(tag | 0x80));
            wire.Add((byte)tag);
            // A length of zero: the nested message is present but brings no fields, so whatever it
            // holds after decoding is left over.
            wire.Add(0);
        }
        return wire.ToArray();
    }

    private static void AssertDecodedIntoHeld(ProtoMessage schema, object m, Held held)
    {
        foreach (var f in schema.Fields)
        {
            object? value = m.GetType().GetProperty(f.Name)!.GetValue(m);
            // Scalars, enums and byte arrays are not on the wire, so they must read as cleared.
            if (_schema.Message(f.Type) is not { } nested)
            {
                AssertFieldCleared(f, value, schema.Name);
                continue;
            }
            // The wire carries each nested field once, so a repeated field must hold one entry. If
            // the two sample entries had survived, there would be three.
            var present = f.Label == ProtoLabel.Repeated ? ((IList)value!).Cast<object>().ToList() : [value!];
            Assert.Single(present);
            Assert.NotNull(present[0]);
            AssertCleared(nested, present[0]);
            // A pooled message must be one of those recorded while filling, which shows that the
            // decoder reused it. Types without a pool carry no such promise.
            if (nested.Pooled) Assert.Contains(held.Nested[present[0].GetType()], o => ReferenceEquals(o, present[0]));
        }
    }
}
