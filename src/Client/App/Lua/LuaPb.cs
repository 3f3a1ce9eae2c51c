/*
 * Converts Lua tables to protobuf bytes and back, driven by a schema read from text at run time
 * instead of generated classes. Open makes one Schema per host, and the Lua functions it registers
 * share it, so load must have added a type before encode or decode can name it. Loading splits the
 * text into tokens, registers messages and enums, then resolves field types in a second pass.
 * Encoding and decoding recurse through nested messages and exchange values over the Lua stack, so
 * each helper must leave that stack at the height its caller expects.
 */
using System.Text.RegularExpressions;
using Google.Protobuf;
using KeraLua;

namespace Client.App.Lua;

/// <summary>
/// Module "pb": encode and decode protobuf messages by schema. <c>pb.load(text)</c> takes message and enum
/// definitions in .proto text form (scalars, nested messages, enums, repeated); <c>pb.encode(name, table)</c>
/// gives the bytes, <c>pb.decode(name, bytes)</c> a table. Enums travel as numbers, 64-bit values as integers.
/// </summary>
static partial class LuaPb
{
    /// <summary>
    /// Type holds the name as written until the end of Parse, which replaces it by "enum" or a full
    /// message name; scalar names stay as they are.
    /// </summary>
    sealed record Field(string Name, int Number, string Type, bool Repeated);

    /// <summary>
    /// Fields sets the order in which encode writes, ByNumber serves decode's lookup by tag. A
    /// changed Field has to be replaced in both.
    /// </summary>
    sealed class Message(string name)
    {
        public string Name { get; } = name;
        public List<Field> Fields { get; } = new();
        public Dictionary<int, Field> ByNumber { get; } = new();
    }

    sealed class Schema
    {
        /// <summary>
        /// Keys are full dotted names without a leading dot, such as "game.Login.Item". For enums
        /// the name alone is kept, because their values travel as plain numbers.
        /// </summary>
        public Dictionary<string, Message> Messages { get; } = new();
        public HashSet<string> Enums { get; } = new();
    }

    /// <summary>
    /// Compared by reference, so two hosts never share an entry. Access is under a lock on the
    /// dictionary itself.
    /// </summary>
    static readonly Dictionary<LuaHost, Schema> s_schemas = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Leaves the main state's stack as it found it: each SetField consumes the function just
    /// pushed, and the table ends up both in the global "pb" and in _LOADED, where require("pb")
    /// finds it without searching for a file.
    /// </summary>
    public static void Open(LuaHost host)
    {
        var schema = new Schema();
        lock (s_schemas) s_schemas[host] = schema;
        var L = host.MainState;
        L.NewTable();
        host.PushMemberFunction(host.AddMember((h, S) =>
        {
            string text = S.ToString(1, false) ?? throw new LuaArgumentException("bad argument #1 to 'load' (string expected)");
            Parse(text, schema);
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
            Encode(schema, m, S, 2, o, 0);
            // CodedOutputStream buffers its writes; without the flush the array taken from ms
            // would lack the bytes still held back.
            o.Flush();
            S.PushBuffer(ms.ToArray());
            return 1;
        }));
        L.SetField(-2, "encode");
        host.PushMemberFunction(host.AddMember((h, S) =>
        {
            var m = Find(schema, S.ToString(1, false));
            var bytes = S.Type(2) == LuaType.String ? S.ToBuffer(2, false)! : throw new LuaArgumentException("bad argument #2 to 'decode' (string expected)");
            int top = S.GetTop();
            try
            {
                Decode(schema, m, S, new CodedInputStream(bytes), 0);
            }
            catch (InvalidProtocolBufferException e)
            {
                // Malformed input can stop Decode with half-built tables and keys on the stack, at
                // any depth. Going back to the saved top drops them before the error is raised.
                S.SetTop(top);
                throw new LuaArgumentException("decode " + m.Name + ": " + e.Message);
            }
            return 1;
        }));
        L.SetField(-2, "decode");
        L.PushCopy(-1);
        L.SetGlobal("pb");
        L.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        L.Insert(-2);
        L.SetField(-2, "pb");
        L.Pop(1);
    }

    /// <summary>
    /// The static dictionary would otherwise keep a closed host reachable. A host with no entry is
    /// ignored.
    /// </summary>
    internal static void Forget(LuaHost host)
    {
        lock (s_schemas) s_schemas.Remove(host);
    }

    /// <summary>
    /// Wants the full name, less an optional leading dot; there is no scope search here. With
    /// package game, "Login" is unknown and "game.Login" is found.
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
    /// Adds to what earlier loads registered; a message with the same full name replaces the
    /// earlier one.
    /// </summary>
    static void Parse(string text, Schema schema)
    {
        var tokens = new List<string>();
        int pos = 0;
        foreach (Match m in Token().Matches(text))
        {
            // Matches silently steps over characters that fit no token, so a gap between matches
            // reveals them. In "int32 a + 1;" the "+" at 8 fits nothing, the next match starts at
            // 9 while pos is 8, and the load fails.
            if (m.Index != pos) throw new LuaArgumentException("pb.load: unexpected text at " + pos);
            pos = m.Index + m.Length;
            var v = m.Value;
            // Blanks and comments must match, to keep pos contiguous, but the parser has no use
            // for them.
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
                // Three tokens: the word, the name and ";". A dotted name like "a.b" is a single
                // token, and the added dot makes it a ready prefix.
                case "package": package = tokens[i + 1] + "."; i += 3; break;
                case "import":
                case "option": while (tokens[i] != ";") i++; i++; break;
                case "message": ParseMessage(tokens, ref i, package, schema, pending); break;
                case "enum": ParseEnum(tokens, ref i, package, schema); break;
                default: throw new LuaArgumentException("pb.load: unexpected '" + tokens[i] + "'");
            }
        }
        // Runs after the whole text is read, so a field may use a type that is declared further
        // down.
        foreach (var (msg, f, scope) in pending)
        {
            if (IsScalar(f.Type)) continue;
            string? resolved = Resolve(schema, f.Type, scope);
            if (resolved == null) throw new LuaArgumentException("pb.load: unknown type '" + f.Type + "' in " + msg.Name);
            var idx = msg.Fields.IndexOf(f);
            var nf = f with { Type = resolved };
            msg.Fields[idx] = nf;
            msg.ByNumber[nf.Number] = nf;
        }
    }

    /// <summary>
    /// Searches from the innermost scope outwards. Type "Item" in scope "game.Login" is tried as
    /// "game.Login.Item", "game.Item" and "Item"; the first hit wins. An enum comes back as the
    /// word "enum", and null means nothing matched.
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
    /// Enters with i on the word "message" and leaves it just past the closing brace, which the
    /// recursion for nested messages relies on. Nested names take the outer full name as prefix.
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
                // The other two labels are accepted but leave no trace: encode treats a missing
                // required field like any other missing one.
                repeated = t[i] == "repeated";
                i++;
            }
            string type = t[i], name = t[i + 1];
            i += 2;
            Expect(t, ref i, "=");
            int number = int.Parse(t[i++], System.Globalization.CultureInfo.InvariantCulture);
            // Field options are skipped unread, so [packed=false] has no effect; Encode decides on
            // packing by type alone.
            if (t[i] == "[") while (t[i] != "]") i++;
            if (t[i] == "]") i++;
            Expect(t, ref i, ";");
            var f = new Field(name, number, type, repeated);
            msg.Fields.Add(f);
            msg.ByNumber[number] = f;
            pending.Add((msg, f, full));
        }
        i++;
    }

    /// <summary>
    /// Records the enum's name and skips its body, so scripts have to supply the numbers
    /// themselves.
    /// </summary>
    static void ParseEnum(List<string> t, ref int i, string prefix, Schema schema)
    {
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

    /// <summary>
    /// "enum" counts as scalar because Resolve puts that word in place of the enum's name. Before
    /// that step an enum field still answers false, which is what sends it to Resolve.
    /// </summary>
    static bool IsScalar(string type) => type is "int32" or "int64" or "uint32" or "uint64" or "sint32" or "sint64" or "bool"
        or "string" or "bytes" or "float" or "double" or "fixed32" or "fixed64" or "sfixed32" or "sfixed64" or "enum";

    /// <summary>
    /// A type that is not scalar is a message and so length-delimited; what remains for the last
    /// arm is the integers, bool and enum.
    /// </summary>
    static WireFormat.WireType WireOf(string type) => type switch
    {
        "float" or "fixed32" or "sfixed32" => WireFormat.WireType.Fixed32,
        "double" or "fixed64" or "sfixed64" => WireFormat.WireType.Fixed64,
        "string" or "bytes" => WireFormat.WireType.LengthDelimited,
        _ when !IsScalar(type) => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };

    // ---------------------------------------------------------------- encode

    static void Encode(Schema s, Message m, KeraLua.Lua L, int t, CodedOutputStream o, int depth)
    {
        // A table that contains itself would recurse without end; the limit turns that into a
        // script error. CheckStack reserves the Lua slots this level pushes.
        if (depth > 100 || !L.CheckStack(4)) throw new LuaArgumentException("pb.encode: nesting too deep");
        // Callers may pass -1, which would point at something else after the first push.
        t = L.AbsIndex(t);
        foreach (var f in m.Fields)
        {
            L.PushString(f.Name);
            L.RawGet(t);
            // Missing fields are left out, while a present 0 or false is written. Table keys
            // unknown to the schema are never looked at.
            if (L.IsNil(-1)) { L.Pop(1); continue; }
            if (f.Repeated)
            {
                if (L.Type(-1) != LuaType.Table) throw new LuaArgumentException("pb.encode: field '" + f.Name + "' of " + m.Name + " must be a table");
                int arr = L.AbsIndex(-1);
                long n = L.RawLen(arr);
                // Numbers, bools and enums go packed under one tag: field 4 holding {3, 270}
                // becomes 22 03 03 8E 02 in hex. An empty list writes nothing, and strings and
                // messages get a tag per element below.
                if (WireOf(f.Type) != WireFormat.WireType.LengthDelimited && n > 0)
                {
                    var ms = new MemoryStream();
                    var po = new CodedOutputStream(ms);
                    for (long k = 1; k <= n; k++)
                    {
                        L.RawGetInteger(arr, k);
                        WriteScalar(L, -1, f, po, m);
                        L.Pop(1);
                    }
                    po.Flush();
                    o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(ByteString.CopyFrom(ms.ToArray()));
                }
                else
                {
                    for (long k = 1; k <= n; k++)
                    {
                        L.RawGetInteger(arr, k);
                        WriteField(s, L, f, o, m, depth);
                        L.Pop(1);
                    }
                }
            }
            else
            {
                WriteField(s, L, f, o, m, depth);
            }
            L.Pop(1);
        }
    }

    /// <summary>
    /// Expects the value on top of the stack and leaves it there for the caller to pop. A
    /// sub-message is built in its own buffer because its length must precede its bytes.
    /// </summary>
    static void WriteField(Schema s, KeraLua.Lua L, Field f, CodedOutputStream o, Message owner, int depth)
    {
        o.WriteTag(f.Number, WireOf(f.Type));
        if (IsScalar(f.Type))
        {
            WriteScalar(L, -1, f, o, owner);
            return;
        }
        if (L.Type(-1) != LuaType.Table) throw new LuaArgumentException("pb.encode: field '" + f.Name + "' of " + owner.Name + " must be a table");
        var ms = new MemoryStream();
        var so = new CodedOutputStream(ms);
        Encode(s, s.Messages[f.Type], L, -1, so, depth + 1);
        so.Flush();
        o.WriteBytes(ByteString.CopyFrom(ms.ToArray()));
    }

    static void WriteScalar(KeraLua.Lua L, int idx, Field f, CodedOutputStream o, Message owner)
    {
        var lt = L.Type(idx);
        string Bad(string want) => "pb.encode: field '" + f.Name + "' of " + owner.Name + " expects " + want + ", got " + L.TypeName(lt);
        if (f.Type is "string" or "bytes")
        {
            if (lt != LuaType.String) throw new LuaArgumentException(Bad("string"));
            // Strings go out as raw bytes with no text conversion, so any Lua string survives the
            // round trip.
            o.WriteBytes(ByteString.CopyFrom(L.ToBuffer(idx, false)!));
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
        // Integers are read as such because a double is exact only up to 53 bits. A Lua float in
        // an integer field loses its fraction: 2.7 becomes 2 and -2.7 becomes -2.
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

    static void Decode(Schema s, Message m, KeraLua.Lua L, CodedInputStream input, int depth)
    {
        if (depth > 100 || !L.CheckStack(6)) throw new LuaArgumentException("pb.decode: nesting too deep");
        // The result table is the one value this call leaves on the stack. Fields absent from the
        // input stay nil; no defaults are filled in.
        L.NewTable();
        int t = L.GetTop();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            if (!m.ByNumber.TryGetValue(number, out var f))
            {
                // Numbers the schema lacks are stepped over, so bytes from a sender with extra
                // fields still decode.
                input.SkipLastField();
                continue;
            }
            var wt = WireFormat.GetTagWireType(tag);
            if (f.Repeated)
            {
                L.PushString(f.Name);
                // Elements of one field may arrive apart, with other fields between them, so the
                // list already stored in the result is picked up again and created just on first
                // sight.
                if (L.RawGet(t) != LuaType.Table)
                {
                    L.Pop(1);
                    L.NewTable();
                    L.PushString(f.Name);
                    L.PushCopy(-2);
                    L.RawSet(t);
                }
                int arr = L.GetTop();
                // Takes both forms of a numeric list: one packed block, or one tagged value at a
                // time.
                if (wt == WireFormat.WireType.LengthDelimited && WireOf(f.Type) != WireFormat.WireType.LengthDelimited)
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        ReadScalar(L, f, packed);
                        L.RawSetInteger(arr, L.RawLen(arr) + 1);
                    }
                }
                else
                {
                    ReadField(s, L, f, input, depth);
                    L.RawSetInteger(arr, L.RawLen(arr) + 1);
                }
                L.Pop(1);
            }
            else
            {
                // RawSet wants the key beneath the value, hence the name goes first. If a single
                // field occurs twice, the later value replaces the earlier, sub-messages included.
                L.PushString(f.Name);
                ReadField(s, L, f, input, depth);
                L.RawSet(t);
            }
        }
    }

    static void ReadField(Schema s, KeraLua.Lua L, Field f, CodedInputStream input, int depth)
    {
        if (IsScalar(f.Type))
        {
            ReadScalar(L, f, input);
            return;
        }
        // The sub-message gets a stream over just its own bytes, so the end of that stream ends
        // the nested loop.
        Decode(s, s.Messages[f.Type], L, new CodedInputStream(input.ReadBytes().ToByteArray()), depth + 1);
    }

    /// <summary>
    /// Pushes exactly one value for each scalar type, which callers store straight away.
    /// </summary>
    static void ReadScalar(KeraLua.Lua L, Field f, CodedInputStream i)
    {
        switch (f.Type)
        {
            case "string":
            case "bytes": L.PushBuffer(i.ReadBytes().ToByteArray()); break;
            case "bool": L.PushBoolean(i.ReadBool()); break;
            case "float": L.PushNumber(i.ReadFloat()); break;
            case "double": L.PushNumber(i.ReadDouble()); break;
            case "int32":
            case "enum": L.PushInteger(i.ReadInt32()); break;
            case "int64": L.PushInteger(i.ReadInt64()); break;
            case "uint32": L.PushInteger(i.ReadUInt32()); break;
            // Lua integers are signed, so values from 2^63 up appear negative:
            // 18446744073709551615 arrives as -1.
            case "uint64": L.PushInteger(unchecked((long)i.ReadUInt64())); break;
            case "sint32": L.PushInteger(i.ReadSInt32()); break;
            case "sint64": L.PushInteger(i.ReadSInt64()); break;
            case "fixed32": L.PushInteger(i.ReadFixed32()); break;
            case "fixed64": L.PushInteger(unchecked((long)i.ReadFixed64())); break;
            case "sfixed32": L.PushInteger(i.ReadSFixed32()); break;
            case "sfixed64": L.PushInteger(i.ReadSFixed64()); break;
        }
    }
}
