/*
 * Fills a fresh Lua state with the library modules its scripts load by name or use as globals, and
 * holds the JSON codec behind cjson. Open runs against the main state and leaves its stack empty.
 * Encoding recurses over a Lua value on the stack and appends text to a StringBuilder; decoding
 * recurses over a Utf8JsonReader and builds the result directly on the stack. Bad input in either
 * direction is thrown as LuaArgumentException, which cjson.safe turns into a nil and message pair.
 * The codec keeps no state between calls, so correctness rests on each helper leaving the stack at
 * the height its caller expects.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using KeraLua;

namespace Client.App.Lua;

/// <summary>Managed stand-ins of the native modules the scripts expect: pb, bit, socket.core, cjson, cjson.safe.</summary>
static class LuaModules
{
    /// <summary>
    /// Shared by both directions. When encoding, the outermost table is tested at depth 0, so 1000
    /// nested tables pass and the 1001st throws; this is also what ends the recursion on a table
    /// that contains itself.
    /// </summary>
    const int MaxDepth = 1000;

    public static void Open(LuaHost host)
    {
        var L = host.MainState;
        // pb, lpeg, then bit (as globals too: scripts use them without require), then socket.core in preload
        LuaPb.Open(host);
        // On false the module is skipped, with neither a global nor a loaded entry. On true it is
        // on top of the stack, and it is copied because SetGlobal and SetLoaded each pop one
        // value.
        if (LuaNativeModules.PushLpeg(L))
        {
            L.PushCopy(-1);
            L.SetGlobal("lpeg");
            SetLoaded(L, "lpeg");
        }
        L.LoadString(LuaBootScripts.Bit, "=bit");
        L.PCall(0, 1, 0);
        L.PushCopy(-1);
        L.SetGlobal("bit");
        SetLoaded(L, "bit");

        // socket.core: its own opener in the preload table, handing out the one module table
        BuildSocketCore(host, L);
        // Ref pops the table and anchors it in the registry, so it cannot be collected while the
        // opener below holds only its number.
        int socketRef = L.Ref(LuaRegistry.Index);
        L.GetGlobal("package");
        L.GetField(-1, "preload");
        host.PushMemberFunction(host.AddMember((h, S) => { S.RawGetInteger(LuaRegistry.Index, socketRef); return 1; }));
        L.SetField(-2, "socket.core");
        L.Pop(2);

        // cjson and cjson.safe go straight into _LOADED: require finds them without a loader
        L.NewTable();
        host.PushMemberFunction(host.AddMember(Encode));
        L.SetField(-2, "encode");
        host.PushMemberFunction(host.AddMember(Decode));
        L.SetField(-2, "decode");
        // A null pointer as light userdata stands for JSON null. Unlike nil it can be stored in a
        // table, and two of them compare equal, so scripts can test a decoded field against
        // cjson.null.
        L.PushLightUserData(IntPtr.Zero);
        L.SetField(-2, "null");
        // SetLoaded consumes this copy; the table left behind becomes the argument of the
        // cjson.safe chunk.
        L.PushCopy(-1);
        SetLoaded(L, "cjson");
        L.LoadString("""
            local cjson = ...
            local pcall = pcall
            local safe = { null = cjson.null }
            safe.encode = function(...) local ok, r = pcall(cjson.encode, ...) if ok then return r end return nil, r end
            safe.decode = function(...) local ok, r = pcall(cjson.decode, ...) if ok then return r end return nil, r end
            return safe
            """, "=cjson.safe");
        // PCall wants the function below its arguments: [cjson, chunk] becomes [chunk, cjson].
        L.Insert(-2);
        L.PCall(1, 1, 0);
        SetLoaded(L, "cjson.safe");
        L.SetTop(0);
    }

    // "socket.core" as a managed subset: the clock
    static void BuildSocketCore(LuaHost host, KeraLua.Lua L)
    {
        L.NewTable();
        host.PushMemberFunction(host.AddMember(static (h, S) =>
        {
            // Wall-clock UTC seconds with a fraction, so the value can jump when the system clock
            // is set.
            S.PushNumber((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
            return 1;
        }));
        L.SetField(-2, "gettime");
        L.PushString("managed");
        L.SetField(-2, "_VERSION");
    }

    /// <summary>
    /// Pops the value on top of the stack and stores it under the name in the registry table that
    /// require consults first.
    /// </summary>
    static void SetLoaded(KeraLua.Lua L, string name)
    {
        L.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        L.Insert(-2);
        L.SetField(-2, name);
        L.Pop(1);
    }

    // ---------------------------------------------------------------- cjson.encode

    static int Encode(LuaHost host, KeraLua.Lua L)
    {
        var sb = new StringBuilder(256);
        EncodeValue(L, 1, sb, 0);
        L.PushString(sb.ToString());
        return 1;
    }

    /// <summary>
    /// Leaves the stack as it found it, which the table loops rely on. A missing argument encodes
    /// like nil, as null.
    /// </summary>
    static void EncodeValue(KeraLua.Lua L, int idx, StringBuilder sb, int depth)
    {
        switch (L.Type(idx))
        {
            case LuaType.Nil:
            case LuaType.None:
                sb.Append("null");
                return;
            case LuaType.Boolean:
                sb.Append(L.ToBoolean(idx) ? "true" : "false");
                return;
            case LuaType.Number:
                // A float with a whole value also prints without a fraction, so 3.0 becomes 3 and
                // decodes as an integer.
                if (L.IsInteger(idx)) sb.Append(L.ToInteger(idx).ToString(CultureInfo.InvariantCulture));
                else
                {
                    double d = L.ToNumber(idx);
                    if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaArgumentException("Cannot serialise number: must not be NaN or Infinity");
                    sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                }
                return;
            case LuaType.String:
                sb.Append(JsonSerializer.Serialize(L.ToString(idx, false)));
                return;
            case LuaType.LightUserData when L.ToUserData(idx) == IntPtr.Zero:
                sb.Append("null");
                return;
            case LuaType.Table:
                if (depth >= MaxDepth) throw new LuaArgumentException("Cannot serialise, excessive nesting (" + MaxDepth + ")");
                // The index must be absolute: EncodeTable pushes keys and values, after which -1
                // would name another slot.
                EncodeTable(L, L.AbsIndex(idx), sb, depth + 1);
                return;
            default:
                throw new LuaArgumentException("Cannot serialise " + L.TypeName(L.Type(idx)) + ": type not supported");
        }
    }

    static void EncodeTable(KeraLua.Lua L, int t, StringBuilder sb, int depth)
    {
        // Each nesting level keeps a key and a value on the stack while it recurses, so room is
        // requested per level.
        if (!L.CheckStack(6)) throw new LuaArgumentException("Cannot serialise, stack overflow");
        // an array when every key is a positive integer 1..n with no holes (cjson's rule, without sparse arrays)
        long n = 0, count = 0;
        bool array = true;
        L.PushNil();
        while (L.Next(t))
        {
            count++;
            // Keys are distinct, so when all are positive integers, the largest equals the count
            // only for exactly 1..n. Keys 1, 2, 4 give n = 4 and count = 3, hence an object.
            if (array && L.IsInteger(-2) && L.ToInteger(-2) > 0) n = Math.Max(n, L.ToInteger(-2));
            else array = false;
            L.Pop(1);
        }
        // An empty table is written as {}, so a decoded [] does not encode back to [].
        if (array && count > 0 && n == count)
        {
            sb.Append('[');
            for (long i = 1; i <= n; i++)
            {
                if (i > 1) sb.Append(',');
                L.RawGetInteger(t, i);
                EncodeValue(L, -1, sb, depth);
                L.Pop(1);
            }
            sb.Append(']');
            return;
        }
        sb.Append('{');
        bool first = true;
        L.PushNil();
        while (L.Next(t))
        {
            string key;
            var kt = L.Type(-2);
            // The type is tested first because ToString converts a number in its stack slot, and a
            // changed key would break the next call to Next.
            if (kt == LuaType.String) key = L.ToString(-2, false)!;
            else if (kt == LuaType.Number) key = L.IsInteger(-2) ? L.ToInteger(-2).ToString(CultureInfo.InvariantCulture) : L.ToNumber(-2).ToString("R", CultureInfo.InvariantCulture);
            else
            {
                L.Pop(2);
                throw new LuaArgumentException("Cannot serialise table: table key must be a number or string");
            }
            if (!first) sb.Append(',');
            first = false;
            sb.Append(JsonSerializer.Serialize(key)).Append(':');
            EncodeValue(L, -1, sb, depth);
            L.Pop(1);
        }
        sb.Append('}');
    }

    // ---------------------------------------------------------------- cjson.decode

    static int Decode(LuaHost host, KeraLua.Lua L)
    {
        if (L.Type(1) != LuaType.String) throw new LuaArgumentException("bad argument #1 to 'decode' (string expected, got " + L.TypeName(L.Type(1)) + ")");
        // The text is read where Lua keeps it (argument 1 stays on the stack): no copy, no strings made.
        var reader = new Utf8JsonReader(LuaFast.StringBytes(L.Handle, 1), new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        int top = L.GetTop();
        try
        {
            if (!reader.Read()) throw new LuaArgumentException("Expected value but found T_END at character 1");
            ReadValue(ref reader, L);
            // Reads once more after the root value, so trailing text such as the second number in
            // "1 2" is an error and not ignored.
            if (reader.Read()) throw new LuaArgumentException("Expected the end but found more at character " + (reader.TokenStartIndex + 1));
        }
        catch (JsonException e)
        {
            // A failure deep in the text leaves half-built tables and keys on the stack; they are
            // dropped before the error is passed on.
            L.SetTop(top);
            throw new LuaArgumentException(e.Message);
        }
        return 1;
    }

    // Strings go to Lua as their UTF-8 bytes; escaped ones are unescaped into a stack or pooled buffer.
    static void PushJsonString(ref Utf8JsonReader r, KeraLua.Lua L)
    {
        if (!r.ValueIsEscaped)
        {
            LuaFast.PushBytes(L.Handle, r.ValueSpan);
            return;
        }
        int max = r.ValueSpan.Length;
        byte[]? rented = null;
        Span<byte> buf = max <= 256 ? stackalloc byte[256] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int n = r.CopyString(buf);
            LuaFast.PushBytes(L.Handle, buf[..n]);
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token, leaves it on the last one, and pushes exactly
    /// one Lua value.
    /// </summary>
    static void ReadValue(ref Utf8JsonReader r, KeraLua.Lua L)
    {
        if (!L.CheckStack(4)) throw new LuaArgumentException("Found too many nested data structures");
        switch (r.TokenType)
        {
            // Pushing nil instead would leave a hole: [1,null,3] keeps three elements this way.
            case JsonTokenType.Null: L.PushLightUserData(IntPtr.Zero); return;
            case JsonTokenType.True: L.PushBoolean(true); return;
            case JsonTokenType.False: L.PushBoolean(false); return;
            case JsonTokenType.String: PushJsonString(ref r, L); return;
            case JsonTokenType.Number:
            {
                // The reader is over one contiguous span: a number is never split.
                bool integral = r.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
                // Whole numbers beyond 64 bits fall through to a float: 9223372036854775807 stays
                // an integer, 9223372036854775808 does not. 1.0 and 1e3 are floats by their
                // spelling.
                if (integral && r.TryGetInt64(out long l)) L.PushInteger(l);
                else L.PushNumber(r.GetDouble());
                return;
            }
            case JsonTokenType.StartArray:
            {
                L.NewTable();
                long i = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    ReadValue(ref r, L);
                    L.RawSetInteger(-2, ++i);
                }
                return;
            }
            case JsonTokenType.StartObject:
            {
                L.NewTable();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    PushJsonString(ref r, L);
                    // Moves from the property name to its value; text that ends here throws
                    // JsonException, which Decode catches.
                    r.Read();
                    ReadValue(ref r, L);
                    // Pops key and value, leaving the table on top. A repeated name overwrites the
                    // earlier one: {"a":1,"a":2} gives a = 2.
                    L.RawSet(-3);
                }
                return;
            }
            default:
                throw new LuaArgumentException("unexpected JSON token " + r.TokenType);
        }
    }
}
