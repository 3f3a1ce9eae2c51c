/*
 * Serializes messages, parses them again and compares the bytes, for the protocol classes and for
 * the Google.Protobuf records. Both sets of types are found by reflection, so a new class in those
 * namespaces is covered without a change to the search. Fill builds the protocol messages; the
 * records are checked empty with an unknown field added, plus one filled reply.
 */
using System.Collections;
using Client.Net.Protocol;
using Google.Protobuf;

namespace Net.Tests;

public class RoundTripTests : NetTestBase
{
    private static readonly Type[] _protocolTypes = typeof(Position).Assembly.GetTypes()
        .Where(t => t.Namespace == "Client.Net.Protocol" && typeof(IExtensible).IsAssignableFrom(t) && t.IsClass).ToArray();

    public static TheoryData<string> ProtocolNames()
    {
        var d = new TheoryData<string>();
        foreach (var t in _protocolTypes) d.Add(t.Name);
        return d;
    }

    // Every field set to a distinct non-zero value, nested messages filled, lists with two entries.
    private static object Fill(Type t, ref int seed, int depth = 0)
    {
        var o = Activator.CreateInstance(t)!;
        foreach (var p in t.GetProperties())
        {
            var pt = p.PropertyType;
            // Lists have no setter, so they are filled through the instance that the getter
            // returns. The seed is passed by reference and keeps counting through nested messages.
            if (p.SetMethod == null && p.GetValue(o) is IList list)
            {
                var et = pt.GetGenericArguments()[0];
                for (int i = 0; i < 2; i++) list.Add(et == typeof(uint) ? (object)(uint)++seed : Fill(et, ref seed, depth + 1));
                continue;
            }
            if (p.SetMethod == null) continue;
            seed++;
            // Types are matched one by one. The ulong factor pushes values past 32 bits from seed
            // 5 on, which would expose a truncated field, and the depth limit leaves single nested
            // messages null from depth 3.
            if (pt == typeof(uint)) p.SetValue(o, (uint)seed);
            else if (pt == typeof(ulong)) p.SetValue(o, (ulong)seed * 1_000_000_007UL);
            else if (pt == typeof(float)) p.SetValue(o, seed + 0.25f);
            else if (pt == typeof(bool)) p.SetValue(o, true);
            else if (pt.IsEnum) p.SetValue(o, Enum.ToObject(pt, 1));
            else if (pt == typeof(byte[])) p.SetValue(o, new byte[] { (byte)seed, 0, 0xFF });
            else if (depth < 3) p.SetValue(o, Fill(pt, ref seed, depth + 1));
        }
        return o;
    }

    [Theory]
    [MemberData(nameof(ProtocolNames))]
    public void EveryProtocolMessageRoundTrips(string name)
    {
        var type = _protocolTypes.Single(t => t.Name == name);
        int seed = 0;
        var msg = Fill(type, ref seed);
        var bytes = ProtoBufSerializer.SerializeToBytes(msg);
        // The type is known only at run time, so the generic method has to be closed over it by
        // reflection.
        var method = typeof(ProtoBufSerializer).GetMethod(nameof(ProtoBufSerializer.DeserializeBytes))!.MakeGenericMethod(type);
        var back = method.Invoke(null, new object[] { bytes, 0, bytes.Length })!;
        Assert.Equal(Hex.Of(bytes), Hex.Of(ProtoBufSerializer.SerializeToBytes(back)));
        // Equal bytes alone are not enough: a field the decoder did not recognise could be kept as
        // extension data and written back unchanged. An empty extension proves that each one was
        // understood.
        Assert.Equal(0, ((IExtensible)back).GetExtensionObject(false)?.Length ?? 0);
    }

    [Fact]
    public void EveryRecordRoundTripsAndKeepsUnknownFields()
    {
        var types = typeof(Position).Assembly.GetTypes()
            .Where(t => t.Namespace?.StartsWith("Client.Net.Records", StringComparison.Ordinal) == true && typeof(IMessage).IsAssignableFrom(t) && !t.IsAbstract)
            .ToList();
        // Guards against the search silently finding fewer types; adding or removing a record
        // means adjusting this sum.
        Assert.Equal(46 + 2 + 22, types.Count);
        // The tag f8 06 is 120 + 6 * 128 = 888, which is field 111 as a varint, and 2a is the
        // value 42.
        var unknown = Hex.Bytes("f8 06 2a");
        foreach (var t in types)
        {
            var msg = (IMessage)Activator.CreateInstance(t)!;
            var empty = msg.ToByteArray();
            var parsed = (IMessage)Activator.CreateInstance(t)!;
            parsed.MergeFrom(empty.Concat(unknown).ToArray());
            Assert.EndsWith(Hex.Of(unknown), Hex.Of(parsed.ToByteArray()));
        }
        var reply = new Client.Net.Records.DbProxy.FindDocReply { CallbackId = -1, Status = true };
        reply.Docs.Add(ByteString.CopyFromUtf8("a"));
        // The empty entry must survive as an element of its own, and not vanish like an unset
        // field.
        reply.Docs.Add(ByteString.Empty);
        var back = Client.Net.Records.DbProxy.FindDocReply.Parser.ParseFrom(reply.ToByteArray());
        Assert.Equal(new[] { "a", "" }, back.Docs.Select(d => d.ToStringUtf8()));
        Assert.Equal(-1, back.CallbackId);
    }
}
