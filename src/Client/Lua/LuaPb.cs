/*
 * Gives each host's scripts a `pb` table whose three functions share one Schema, captured when
 * Open builds them. Load comes first: Parse cuts the text into tokens, ParseMessage and ParseEnum
 * register full names, and a last pass resolves the field types that encode and decode rely on.
 * Encode walks a message's fields in schema order, reading a Lua table and writing to a
 * CodedOutputStream. Decode goes the other way, letting the tags that Wire reads pick the fields
 * and building tables on the Lua stack. Both recurse for nested messages, and memory is checked
 * against the host's cap as they go.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Google.Protobuf;
using KeraLua;

namespace Client.Lua;

/// <summary>
/// Module "pb": encode and decode protobuf messages by schema. <c>pb.load(text)</c> takes message and enum
/// definitions in .proto text form (scalars, nested messages, enums, repeated); <c>pb.encode(name, table)</c>
/// gives the bytes, <c>pb.decode(name, bytes)</c> a table. Enums travel as numbers, 64-bit values as integers.
/// </summary>
static partial class LuaPb
{
    /// <summary>
    /// Type holds the name as written in the schema until Parse ends; after that it is a scalar
    /// keyword, the word "enum", or the full name of a message in Schema.Messages.
    /// </summary>
    sealed record Field(string Name, int Number, string Type, bool Repeated);

    /// <summary>
    /// Encode goes through Fields in declaration order, while Decode looks fields up in ByNumber. A
    /// change to a field has to reach both collections, or the two directions stop agreeing.
    /// </summary>
    sealed class Message(string name)
    {
        public string Name { get; } = name;
        public List<Field> Fields { get; } = new();
        public Dictionary<int, Field> ByNumber { get; } = new();
    }

    /// <summary>
    /// Keys are full names, package and outer messages included, such as "game.Bag.Slot". Fields
    /// refer to messages by name, so a message loaded again under the same name is used by the
    /// fields that already point to it.
    /// </summary>
    sealed class Schema
    {
        public Dictionary<string, Message> Messages { get; } = new();
        public HashSet<string> Enums { get; } = new();
    }

    // Managed sizes for the memory cap: a schema's text held as names and records, a table and a member of a
    // decoded message (as the JSON decoding counts them), a string's header.
    const long SchemaBytesPerChar = 8, TableBytes = 56 + 72, FieldBytes = 72, StringHeader = 41, GrowBytes = 2 * 16;

    /// <summary>
    /// Keyed by object identity and touched under its own lock. The Lua functions don't look in
    /// here: they hold their Schema directly.
    /// </summary>
    static readonly Dictionary<LuaHost, Schema> _schemas = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Leaves the main state's stack as it found it. The handlers work on S, the state handed to
    /// them, and not on L.
    /// </summary>
    public static void Open(LuaHost host)
    {
        var schema = new Schema();
        lock (_schemas) _schemas[host] = schema;
        var L = host.MainState;
        L.NewTable();
        host.PushMemberFunction(host.AddMember((h, S) =>
        {
            if (S.Type(1) != LuaType.String) throw new LuaArgumentException("bad argument #1 to 'load' (string expected)");
            // the schema stays for the state's life: its text counts against the scripts' memory as long
            long held = (long)S.RawLen(1) * SchemaBytesPerChar;
            h.EnsureRoom(held);
            Parse(S.ToString(1, false)!, schema);
            h.HeldByModules += held;
            S.PushBoolean(true);
            return 1;
        }));
        L.SetField(-2, "load");
        host.PushMemberFunction(host.AddMember((h, S) =>
        {
            var m = Find(schema, S.ToString(1, false));
            if (S.Type(2) != LuaType.Table) throw new LuaArgumentException("bad argument #2 to 'encode' (table expected)");
            var ms = new MemoryStream();
            var o = new CodedOutputStream(ms);
            var built = new Built(h);
            Encode(schema, m, S, 2, o, 0, built);
            // CodedOutputStream buffers what it writes; without the flush ms.Length would miss the
            // tail of the message.
            o.Flush();
            // the bytes as a Lua string beside their managed copy
            h.EnsureRoom(built.Bytes + ms.Length + 32);
            // GetBuffer hands out the stream's own array without a copy. That array can be longer
            // than what was written, hence the slice to ms.Length.
            LuaFast.PushBytes(S.Handle, ms.GetBuffer().AsSpan(0, (int)ms.Length));
            return 1;
        }));
        L.SetField(-2, "encode");
        host.PushMemberFunction(host.AddMember((h, S) =>
        {
            var m = Find(schema, S.ToString(1, false));
            if (S.Type(2) != LuaType.String) throw new LuaArgumentException("bad argument #2 to 'decode' (string expected)");
            // Decode may throw with half-built tables and pending keys on the stack; this is the
            // height to return to.
            int top = S.GetTop();
            try
            {
                // read where Lua keeps the bytes (argument 2 stays on the stack): no copy
                var input = new Wire(LuaFast.StringBytes(S.Handle, 2));
                Decode(schema, m, S, ref input, 0, h);
            }
            catch (Wire.Malformed e)
            {
                S.SetTop(top);
                throw new LuaArgumentException("decode " + m.Name + ": " + e.Message);
            }
            return 1;
        }));
        L.SetField(-2, "decode");
        // One reference goes to the global `pb`, the other to the table of loaded modules, so that
        // `require("pb")` finds it as well.
        L.PushCopy(-1);
        L.SetGlobal("pb");
        L.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        // Puts the loaded-modules table below the module, the order SetField needs: the value on
        // top, its table at -2.
        L.Insert(-2);
        L.SetField(-2, "pb");
        L.Pop(1);
    }

    /// <summary>
    /// Drops the host's entry; a host that has none is ignored.
    /// </summary>
    internal static void Forget(LuaHost host)
    {
        lock (_schemas) _schemas.Remove(host);
    }

    /// <summary>
    /// Needs the full name, as no enclosing scope is searched here. One leading dot is dropped, so
    /// ".game.Bag" and "game.Bag" give the same message.
    /// </summary>
    static Message Find(Schema s, string? name)
    {
        if (name == null) throw new LuaArgumentException("message type name expected");
        if (name.StartsWith('.')) name = name[1..];
        if (s.Messages.TryGetValue(name, out var m)) return m;
        throw new LuaArgumentException("unknown message type '" + name + "'");
    }

    // ---------------------------------------------------------------- schema text

    // written at build time: a compiled one would be emitted as each state is first made, on the start path
    [GeneratedRegex(@"\s+|//[^\n]*|/\*.*?\*/|""[^""]*""|[A-Za-z_][\w.]*|-?\d+|[{}=;\[\]<>,()]", RegexOptions.Singleline)]
    private static partial Regex Token();

    /// <summary>
    /// Fields are gathered with their types unresolved, because a type may be declared after the
    /// message that uses it. Types from an earlier load are found too, since the Schema is shared
    /// between loads.
    /// </summary>
    static void Parse(string text, Schema schema)
    {
        var tokens = new List<string>();
        int pos = 0;
        foreach (Match m in Token().Matches(text))
        {
            // Matches silently steps over characters that fit no token, so a gap between two
            // matches is how bad text shows. In "int32 a @ = 1" the match after the "@" starts at
            // 9 while pos is 8, and 8 is reported. The check after the loop does the same for the
            // end of the text.
            if (m.Index != pos) throw new LuaArgumentException("pb.load: unexpected text at " + pos);
            pos = m.Index + m.Length;
            var v = m.Value;
            if (v.Length == 0 || char.IsWhiteSpace(v[0]) || v.StartsWith("//") || v.StartsWith("/*")) continue;
            tokens.Add(v);
        }
        if (pos != text.Length) throw new LuaArgumentException("pb.load: unexpected text at " + pos);
        int i = 0;
        string package = "";
        var pending = new List<(Message msg, Field f, string scope)>();
        while (i < tokens.Count)
        {
            switch (tokens[i])
            {
                case "syntax": while (tokens[i] != ";") i++; i++; break;
                // A dotted name is a single token, so the statement is three tokens long: the
                // keyword, the name and ";". The added dot lets the package be put straight in
                // front of a message name.
                case "package": package = tokens[i + 1] + "."; i += 3; break;
                case "import":
                case "option": while (tokens[i] != ";") i++; i++; break;
                case "message": ParseMessage(tokens, ref i, package, schema, pending); break;
                case "enum": ParseEnum(tokens, ref i, package, schema); break;
                default: throw new LuaArgumentException("pb.load: unexpected '" + tokens[i] + "'");
            }
        }
        foreach (var (msg, f, scope) in pending)
        {
            if (IsScalar(f.Type)) continue;
            string? resolved = Resolve(schema, f.Type, scope);
            if (resolved == null) throw new LuaArgumentException("pb.load: unknown type '" + f.Type + "' in " + msg.Name);
            var idx = msg.Fields.IndexOf(f);
            // Field is immutable, so the resolved copy replaces the old one in the list and in the
            // number index.
            var nf = f with { Type = resolved };
            msg.Fields[idx] = nf;
            msg.ByNumber[nf.Number] = nf;
        }
    }

    /// <summary>
    /// Searches from the innermost scope outwards. For type "Item" in scope "game.Bag" it tries
    /// "game.Bag.Item", "game.Item", then "Item". An enum gives the word "enum" instead of its
    /// name, which IsScalar accepts and WireOf maps to a varint; null means nothing matched.
    /// </summary>
    static string? Resolve(Schema s, string type, string scope)
    {
        if (type.StartsWith('.')) type = type[1..];
        for (string sc = scope; ; )
        {
            string candidate = sc.Length == 0 ? type : sc + "." + type;
            if (s.Messages.ContainsKey(candidate)) return candidate;
            if (s.Enums.Contains(candidate)) return "enum";
            if (sc.Length == 0) return null;
            int dot = sc.LastIndexOf('.');
            sc = dot < 0 ? "" : sc[..dot];
        }
    }

    /// <summary>
    /// Expects i at the "message" keyword and leaves it just past the closing brace. Nested
    /// messages recurse with this message's full name as their prefix.
    /// </summary>
    static void ParseMessage(List<string> t, ref int i, string prefix, Schema schema, List<(Message, Field, string)> pending)
    {
        string full = prefix + t[i + 1];
        var msg = new Message(full);
        schema.Messages[full] = msg;
        i += 2;
        Expect(t, ref i, "{");
        while (t[i] != "}")
        {
            switch (t[i])
            {
                case "message": ParseMessage(t, ref i, full + ".", schema, pending); continue;
                case "enum": ParseEnum(t, ref i, full + ".", schema); continue;
                case "option":
                case "reserved": while (t[i] != ";") i++; i++; continue;
                case "map":
                case "oneof": throw new LuaArgumentException("pb.load: '" + t[i] + "' is not supported (" + full + ")");
            }
            bool repeated = false;
            if (t[i] is "repeated" or "optional" or "required")
            {
                // "optional" and "required" are treated like no label at all: a required field
                // missing from the table raises no error in Encode.
                repeated = t[i] == "repeated";
                i++;
            }
            string type = t[i], name = t[i + 1];
            i += 2;
            Expect(t, ref i, "=");
            int number = int.Parse(t[i++], System.Globalization.CultureInfo.InvariantCulture);
            // Options in brackets are stepped over, so something like [default = 5] leaves no
            // trace in the schema.
            if (t[i] == "[") while (t[i] != "]") i++;
            if (t[i] == "]") i++;
            Expect(t, ref i, ";");
            var f = new Field(name, number, type, repeated);
            msg.Fields.Add(f);
            msg.ByNumber[number] = f;
            // The message's own full name is the scope, so Resolve looks at types nested in it
            // first.
            pending.Add((msg, f, full));
        }
        i++;
    }

    static void ParseEnum(List<string> t, ref int i, string prefix, Schema schema)
    {
        // The enum's name is kept and its values are skipped; a script that passes a value's name
        // to encode gets the "expects number" error.
        schema.Enums.Add(prefix + t[i + 1]);
        i += 2;
        Expect(t, ref i, "{");
        while (t[i] != "}") i++;
        i++;
    }

    static void Expect(List<string> t, ref int i, string s)
    {
        if (i >= t.Count || t[i] != s) throw new LuaArgumentException("pb.load: expected '" + s + "'" + (i < t.Count ? " near '" + t[i] + "'" : " at end"));
        i++;
    }

    static bool IsScalar(string type) => type is "int32" or "int64" or "uint32" or "uint64" or "sint32" or "sint64" or "bool"
        or "string" or "bytes" or "float" or "double" or "fixed32" or "fixed64" or "sfixed32" or "sfixed64" or "enum";

    static WireFormat.WireType WireOf(string type) => type switch
    {
        "float" or "fixed32" or "sfixed32" => WireFormat.WireType.Fixed32,
        "double" or "fixed64" or "sfixed64" => WireFormat.WireType.Fixed64,
        "string" or "bytes" => WireFormat.WireType.LengthDelimited,
        _ when !IsScalar(type) => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };

    // ---------------------------------------------------------------- encode

    /// <summary>Managed bytes an encode has made so far: each must fit under the memory cap before it is made.</summary>
    sealed class Built(LuaHost host)
    {
        public long Bytes;

        /// <summary>
        /// Passes the running total, not just n, to the check. The total isn't lowered when a
        /// nested buffer is finished with, so a deep message counts its temporary copies too.
        /// </summary>
        public void Take(long n)
        {
            Bytes += n;
            host.EnsureRoom(Bytes);
        }
    }

    static void Encode(Schema s, Message m, KeraLua.Lua L, int t, CodedOutputStream o, int depth, Built built)
    {
        // The top message has depth 0, so 101 levels pass. The limit also ends a table that
        // contains itself through a recursive message type.
        if (depth > 100 || !L.CheckStack(4)) throw new LuaArgumentException("pb.encode: nesting too deep");
        // The pushes below would shift a relative index such as the -1 that WriteField passes.
        t = L.AbsIndex(t);
        foreach (var f in m.Fields)
        {
            L.PushString(f.Name);
            // The raw read ignores metatables, so defaults behind __index are not sent. Keys of
            // the table that the schema lacks are not looked at.
            L.RawGet(t);
            // Nil is what leaves a field out; 0, false and an empty string are written.
            if (L.IsNil(-1)) { L.Pop(1); continue; }
            if (f.Repeated)
            {
                if (L.Type(-1) != LuaType.Table) throw new LuaArgumentException("pb.encode: field '" + f.Name + "' of " + m.Name + " must be a table");
                int arr = L.AbsIndex(-1);
                long n = L.RawLen(arr);
                // Repeated numbers, bools and enums are packed under one tag: field 4 with {1, 2,
                // 300} gives 22 04 01 02 AC 02. An empty list goes to the other branch and writes
                // nothing, so it decodes as a missing field.
                if (WireOf(f.Type) != WireFormat.WireType.LengthDelimited && n > 0)
                {
                    var ms = new MemoryStream();
                    var po = new CodedOutputStream(ms);
                    // Ten bytes is the longest varint, so this covers the largest run n elements
                    // can make.
                    built.Take(n * 10);
                    for (long k = 1; k <= n; k++)
                    {
                        L.RawGetInteger(arr, k);
                        WriteScalar(L, -1, f, po, m, built);
                        L.Pop(1);
                    }
                    po.Flush();
                    o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                    built.Take(ms.Length);
                    o.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
                }
                else
                {
                    for (long k = 1; k <= n; k++)
                    {
                        L.RawGetInteger(arr, k);
                        WriteField(s, L, f, o, m, depth, built);
                        L.Pop(1);
                    }
                }
            }
            else
            {
                WriteField(s, L, f, o, m, depth, built);
            }
            L.Pop(1);
        }
    }

    /// <summary>
    /// Takes the value on top of the stack and leaves it there for the caller to pop. If the value
    /// turns out to have the wrong type, the tag already written goes away with the abandoned
    /// stream.
    /// </summary>
    static void WriteField(Schema s, KeraLua.Lua L, Field f, CodedOutputStream o, Message owner, int depth, Built built)
    {
        o.WriteTag(f.Number, WireOf(f.Type));
        if (IsScalar(f.Type))
        {
            WriteScalar(L, -1, f, o, owner, built);
            return;
        }
        if (L.Type(-1) != LuaType.Table) throw new LuaArgumentException("pb.encode: field '" + f.Name + "' of " + owner.Name + " must be a table");
        // The length goes before the content, so a nested message is built in its own buffer to
        // learn its size.
        var ms = new MemoryStream();
        var so = new CodedOutputStream(ms);
        Encode(s, s.Messages[f.Type], L, -1, so, depth + 1, built);
        so.Flush();
        // a nested message is copied into its parent: twice its bytes, each level
        built.Take(ms.Length);
        o.WriteBytes(ByteString.CopyFrom(ms.GetBuffer(), 0, (int)ms.Length));
    }

    /// <summary>
    /// Writes no tag: WriteField does that per value, the packed branch once for the whole run.
    /// </summary>
    static void WriteScalar(KeraLua.Lua L, int idx, Field f, CodedOutputStream o, Message owner, Built built)
    {
        var lt = L.Type(idx);
        string Bad(string want) => "pb.encode: field '" + f.Name + "' of " + owner.Name + " expects " + want + ", got " + L.TypeName(lt);
        if (f.Type is "string" or "bytes")
        {
            if (lt != LuaType.String) throw new LuaArgumentException(Bad("string"));
            // the same string can stand in many fields: every copy counts
            var bytes = LuaFast.StringBytes(L.Handle, idx);
            // A string of 100 bytes counts as 216: room for two copies and a small overhead.
            built.Take(2L * bytes.Length + 16);
            o.WriteBytes(ByteString.CopyFrom(bytes));
            return;
        }
        if (f.Type == "bool")
        {
            if (lt != LuaType.Boolean) throw new LuaArgumentException(Bad("boolean"));
            o.WriteBool(L.ToBoolean(idx));
            return;
        }
        if (lt != LuaType.Number) throw new LuaArgumentException(Bad("number"));
        double d = L.ToNumber(idx);
        // Integers are read as integers because a double is exact only up to 2^53. A fractional
        // number loses its fraction: 2.9 becomes 2 and -2.9 becomes -2.
        long n = L.IsInteger(idx) ? L.ToInteger(idx) : (long)d;
        switch (f.Type)
        {
            case "float": o.WriteFloat((float)d); break;
            case "double": o.WriteDouble(d); break;
            case "int32":
            case "enum": o.WriteInt32((int)n); break;
            case "int64": o.WriteInt64(n); break;
            case "uint32": o.WriteUInt32((uint)n); break;
            case "uint64": o.WriteUInt64((ulong)n); break;
            case "sint32": o.WriteSInt32((int)n); break;
            case "sint64": o.WriteSInt64(n); break;
            case "fixed32": o.WriteFixed32((uint)n); break;
            case "fixed64": o.WriteFixed64((ulong)n); break;
            case "sfixed32": o.WriteSFixed32((int)n); break;
            case "sfixed64": o.WriteSFixed64(n); break;
        }
    }

    // ---------------------------------------------------------------- decode

    // Builds under the memory cap step by step (each table, field and string is checked before it is made), from
    // the bytes in place: nested and packed fields are slices of them, not copies.
    static void Decode(Schema s, Message m, KeraLua.Lua L, ref Wire input, int depth, LuaHost h)
    {
        if (depth > 100 || !L.CheckStack(6)) throw new LuaArgumentException("pb.decode: nesting too deep");
        h.EnsureRoom(TableBytes);
        L.NewTable();
        int t = L.GetTop();
        while (!input.AtEnd)
        {
            var (number, wt) = input.Tag();
            // Unknown numbers are skipped, so a message made with a newer schema still decodes.
            if (!m.ByNumber.TryGetValue(number, out var f))
            {
                input.Skip(wt);
                continue;
            }
            // Length-delimited data for a repeated number is a packed run; for a repeated string
            // or message it is one element. Unpacked numbers, one per tag, are accepted as well.
            bool packed = f.Repeated && wt == WireFormat.WireType.LengthDelimited && WireOf(f.Type) != WireFormat.WireType.LengthDelimited;
            if (!packed && wt != WireOf(f.Type))
            {
                // a wire type other than the schema's: an unknown field, as protobuf reads it
                input.Skip(wt);
                continue;
            }
            if (f.Repeated)
            {
                L.PushString(f.Name);
                // Elements of one field may arrive in several pieces, so an array already stored
                // under the name is picked up again and appended to. Either way the array ends up
                // on top of the stack.
                if (L.RawGet(t) != LuaType.Table)
                {
                    L.Pop(1);
                    h.EnsureRoom(TableBytes);
                    L.NewTable();
                    L.PushString(f.Name);
                    L.PushCopy(-2);
                    L.RawSet(t);
                }
                int arr = L.GetTop();
                long n = (long)L.RawLen(arr);
                if (packed)
                {
                    var items = new Wire(input.Bytes());
                    while (!items.AtEnd)
                    {
                        // an append can double the array part at once
                        h.EnsureRoom(GrowBytes * n);
                        ReadScalar(L, f, ref items, h);
                        L.RawSetInteger(arr, ++n);
                    }
                }
                else
                {
                    h.EnsureRoom(GrowBytes * n);
                    ReadField(s, L, f, ref input, depth, h);
                    L.RawSetInteger(arr, ++n);
                }
                L.Pop(1);
            }
            else
            {
                // RawSet wants the key below the value, so the name is pushed before reading. If
                // the field occurs again, the last value stays.
                L.PushString(f.Name);
                ReadField(s, L, f, ref input, depth, h);
                L.RawSet(t);
            }
        }
    }

    static void ReadField(Schema s, KeraLua.Lua L, Field f, ref Wire input, int depth, LuaHost h)
    {
        if (IsScalar(f.Type))
        {
            ReadScalar(L, f, ref input, h);
            return;
        }
        // The slice keeps the nested message from reading into its parent's bytes, and taking it
        // has already moved the parent past them.
        var inner = new Wire(input.Bytes());
        Decode(s, s.Messages[f.Type], L, ref inner, depth + 1, h);
    }

    /// <summary>
    /// Pushes exactly one value, which the callers then store with a raw set.
    /// </summary>
    static void ReadScalar(KeraLua.Lua L, Field f, ref Wire i, LuaHost h)
    {
        h.EnsureRoom(FieldBytes);
        switch (f.Type)
        {
            case "string":
            case "bytes":
                var b = i.Bytes();
                h.EnsureRoom(FieldBytes + StringHeader + b.Length);
                LuaFast.PushBytes(L.Handle, b);
                break;
            case "bool": L.PushBoolean(i.Varint() != 0); break;
            case "float": L.PushNumber(BitConverter.Int32BitsToSingle((int)i.Fixed32())); break;
            case "double": L.PushNumber(BitConverter.Int64BitsToDouble((long)i.Fixed64())); break;
            case "int32":
            case "enum": L.PushInteger((int)i.Varint()); break;
            case "int64": L.PushInteger((long)i.Varint()); break;
            case "uint32": L.PushInteger((uint)i.Varint()); break;
            // Values above the signed 64-bit range show up in Lua as negative integers; the
            // largest, 18446744073709551615, is -1.
            case "uint64": L.PushInteger(unchecked((long)i.Varint())); break;
            case "sint32":
            {
                uint v = (uint)i.Varint();
                // Undoes zigzag coding, where the lowest bit carries the sign: 4 gives 2 ^ 0 = 2,
                // and 3 gives 1 ^ -1 = -2.
                L.PushInteger((int)(v >> 1) ^ -(int)(v & 1));
                break;
            }
            case "sint64":
            {
                ulong v = i.Varint();
                L.PushInteger((long)(v >> 1) ^ -(long)(v & 1));
                break;
            }
            case "fixed32": L.PushInteger(i.Fixed32()); break;
            case "fixed64": L.PushInteger(unchecked((long)i.Fixed64())); break;
            case "sfixed32": L.PushInteger((int)i.Fixed32()); break;
            case "sfixed64": L.PushInteger((long)i.Fixed64()); break;
        }
    }

    /// <summary>The protobuf wire format read over a span.</summary>
    ref struct Wire(ReadOnlySpan<byte> bytes)
    {
        readonly ReadOnlySpan<byte> _b = bytes;
        /// <summary>
        /// Stays between 0 and the span's length, as reads check before they advance. A copied Wire
        /// would advance on its own, which is why readers take it by ref.
        /// </summary>
        int _pos;

        public sealed class Malformed(string message) : Exception(message);

        public readonly bool AtEnd => _pos >= _b.Length;

        /// <summary>
        /// The low three bits are the wire type, the rest the field number: 26 is field 3,
        /// length-delimited. A tag below 8 would mean field 0 and is refused, as is one wider than
        /// 32 bits.
        /// </summary>
        public (int Number, WireFormat.WireType Type) Tag()
        {
            ulong tag = Varint();
            int number = (int)(tag >> 3);
            if (number <= 0 || tag > uint.MaxValue) throw new Malformed("invalid tag " + tag);
            return (number, (WireFormat.WireType)(tag & 7));
        }

        /// <summary>
        /// Seven bits per byte, lowest group first, with the high bit set while more follow: AC 02
        /// is 44 + (2 &lt;&lt; 7) = 300. The loop allows ten bytes; if the tenth still has its high
        /// bit set, the varint is malformed.
        /// </summary>
        public ulong Varint()
        {
            ulong r = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (_pos >= _b.Length) throw new Malformed("truncated message");
                byte c = _b[_pos++];
                r |= (ulong)(c & 0x7F) << shift;
                if (c < 0x80) return r;
            }
            throw new Malformed("malformed varint");
        }

        public uint Fixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public ulong Fixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public ReadOnlySpan<byte> Bytes()
        {
            ulong n = Varint();
            // Compared as ulong before the cast, so a huge length can't turn into a small or
            // negative int.
            if (n > (ulong)(_b.Length - _pos)) throw new Malformed("truncated message");
            return Take((int)n);
        }

        /// <summary>
        /// Returns a view into the input, not a copy. The check makes short input a Malformed,
        /// which the decode function turns into a script error.
        /// </summary>
        ReadOnlySpan<byte> Take(int n)
        {
            if (n > _b.Length - _pos) throw new Malformed("truncated message");
            var s = _b.Slice(_pos, n);
            _pos += n;
            return s;
        }

        /// <summary>
        /// Has to consume exactly the field's payload, or the next Tag would start in the middle of
        /// it. Groups have no case here and are rejected.
        /// </summary>
        public void Skip(WireFormat.WireType type)
        {
            switch (type)
            {
                case WireFormat.WireType.Varint: Varint(); break;
                case WireFormat.WireType.Fixed64: Take(8); break;
                case WireFormat.WireType.LengthDelimited: Bytes(); break;
                case WireFormat.WireType.Fixed32: Take(4); break;
                default: throw new Malformed("unsupported wire type " + (int)type);
            }
        }
    }
}
