using System.Buffers;
using KeraLua;

namespace Client.Lua;

/// <summary>
/// The modules the scripts expect, opened in this order: pb (managed), lpeg and bit (the system's C modules, as
/// globals too), socket.core (managed, in the preload table), then cjson and cjson.safe (the system's C module,
/// straight into package.loaded).
/// </summary>
static class LuaModules
{
    public static void Open(LuaHost host)
    {
        var L = host.MainState;
        LuaPb.Open(host);
        if (LuaNativeModules.Push(L, "lpeg.so", "luaopen_lpeg", "lpeg")) SetGlobalAndLoaded(L, "lpeg");
        if (LuaNativeModules.Push(L, "bit.so", "luaopen_bit", "bit")) SetGlobalAndLoaded(L, "bit");

        // socket.core: its own opener in the preload table, handing out the one module table
        BuildSocketCore(host, L);
        int socketRef = L.Ref(LuaRegistry.Index);
        L.GetGlobal("package");
        L.GetField(-1, "preload");
        host.PushMemberFunction(host.AddMember((h, S) => { S.RawGetInteger(LuaRegistry.Index, socketRef); return 1; }));
        L.SetField(-2, "socket.core");
        L.Pop(2);

        // cjson and cjson.safe go straight into _LOADED: require finds them without a loader
        if (LuaNativeModules.Push(L, "cjson.so", "luaopen_cjson", "cjson")) OpenJson(host, L, "cjson");
        if (LuaNativeModules.Push(L, "cjson.so", "luaopen_cjson_safe", "cjson.safe")) OpenJson(host, L, "cjson.safe");
        L.SetTop(0);
    }

    static void SetGlobalAndLoaded(KeraLua.Lua L, string name)
    {
        L.PushCopy(-1);
        L.SetGlobal(name);
        SetLoaded(L, name);
    }

    // "socket.core" as a managed subset: the clock
    static void BuildSocketCore(LuaHost host, KeraLua.Lua L)
    {
        L.NewTable();
        host.PushMemberFunction(host.AddMember(static (h, S) =>
        {
            S.PushNumber((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
            return 1;
        }));
        L.SetField(-2, "gettime");
        L.PushString("managed");
        L.SetField(-2, "_VERSION");
    }

    static void SetLoaded(KeraLua.Lua L, string name)
    {
        L.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        L.Insert(-2);
        L.SetField(-2, name);
        L.Pop(1);
    }

    // ---------------------------------------------------------------- cjson under the host's rules

    // cjson builds outside the heap as well (its buffers are malloc'd, and it ends the process when one cannot
    // grow), and its depth limits decide how deep its C recursion goes. So each instance, cjson.new's included:
    // encode and decode first check that what they would build fits under the memory cap; the depth limits stay
    // at most 1000 (the default); and decoded integral numbers come back as integers, as the scripts print and
    // compare them.
    const string JsonBoot = """
        local module, encroom, decroom, integers = ...
        local tointeger, error = math.tointeger, error
        local function depthlimit(set, what)
          return function(n, ...)
            if n ~= nil then
              local d = tointeger(n)
              if d == nil or d < 1 or d > 1000 then error("bad argument #1 to '" .. what .. "' (expected integer between 1 and 1000)", 2) end
            end
            return set(n, ...)
          end
        end
        local function wrap(m)
          local encode, decode, sparse, new = m.encode, m.decode, m.encode_sparse_array, m.new
          m.encode = function(...) encroom(sparse, ...) return encode(...) end
          m.decode = function(...) decroom(...) return integers(decode(...)) end
          m.encode_max_depth = depthlimit(m.encode_max_depth, "encode_max_depth")
          m.decode_max_depth = depthlimit(m.decode_max_depth, "decode_max_depth")
          m.new = function() return wrap(new()) end
          return m
        end
        return wrap(module)
        """;

    const int MaxDepth = 1000;

    static void OpenJson(LuaHost host, KeraLua.Lua L, string name)
    {
        host.LoadBoot(JsonBoot, "=" + name);
        L.Insert(-2);
        host.PushMemberFunction(host.AddMember(EncodeRoom));
        host.PushMemberFunction(host.AddMember(DecodeRoom));
        host.PushMemberFunction(host.AddMember(Integers));
        if (L.PCall(4, 1, 0) != LuaStatus.OK) throw new InvalidOperationException("cjson wrapper: " + L.ToString(-1));
        SetLoaded(L, name);
    }

    // encroom(encode_sparse_array, value): the smallest text cjson could make of the value, and the C buffer it
    // is made in, must fit. A value cjson refuses itself (a function, a cycle, an excessively sparse array) is
    // left to its own error.
    static int EncodeRoom(LuaHost h, KeraLua.Lua L)
    {
        if (L.GetTop() < 2) return 0;
        long room = h.RoomLeft();
        if (room == long.MaxValue) return 0;
        var t = L.Type(2);
        if (t == LuaType.String)
        {
            if (2 * ((long)L.RawLen(2) + 2) > room) h.EnsureRoom(2 * ((long)L.RawLen(2) + 2));
            return 0;
        }
        if (t != LuaType.Table) return 0;
        var size = _size ??= new EncodeSize();
        long need = 2 * size.Of(L, 2, room / 2);
        if (need <= room) return 0;
        h.CollectForRoom();
        room = h.RoomLeft();
        if (2 * size.Of(L, 2, room / 2) > room) throw new LuaMemoryException();
        return 0;
    }

    [ThreadStatic] static EncodeSize? _size;

    /// <summary>The shortest text cjson makes of a value: every string, key, separator and the nulls of array holes.</summary>
    sealed unsafe class EncodeSize
    {
        Dictionary<IntPtr, long> _tables = new();
        bool _convert, _sparseRead;
        long _ratio = 2, _safe = 10, _limit;
        bool _refused;

        // the instance's sparse-array settings (argument 1 reads them), asked only for an array with holes
        void ReadSparse(KeraLua.Lua L)
        {
            if (_sparseRead) return;
            _sparseRead = true;
            int top = L.GetTop();
            L.PushCopy(1);
            if (L.Type(-1) == LuaType.Function && L.PCall(0, 3, 0) == LuaStatus.OK)
            {
                _convert = L.ToBoolean(-3);
                _ratio = L.ToInteger(-2);
                _safe = L.ToInteger(-1);
            }
            L.SetTop(top);
        }

        /// <summary>Bytes, or 0 when cjson refuses the value itself; counting stops once past <paramref name="limit"/>.</summary>
        public long Of(KeraLua.Lua L, int idx, long limit)
        {
            _limit = limit;
            _refused = false;
            _sparseRead = false;
            int top = L.GetTop();
            long n = Value(L, idx, 0);
            L.SetTop(top);
            // clearing costs the capacity: a large walk's map is dropped, not kept for every small one after it
            if (_tables.Count > 256) _tables = new();
            else _tables.Clear();
            return _refused ? 0 : n;
        }

        long Value(KeraLua.Lua L, int idx, int depth)
        {
            switch ((LuaType)LuaFast.lua_type(L.Handle, idx))
            {
                case LuaType.String: return (long)LuaFast.lua_rawlen(L.Handle, idx) + 2;
                case LuaType.Number: return 1;
                case LuaType.Boolean: return LuaFast.lua_toboolean(L.Handle, idx) != 0 ? 4 : 5;
                case LuaType.LightUserData when LuaFast.lua_touserdata(L.Handle, idx) == IntPtr.Zero: return 4;
                case LuaType.Table: return Table(L, idx < 0 ? LuaFast.lua_gettop(L.Handle) + idx + 1 : idx, depth + 1);
                default:
                    _refused = true;
                    return 0;
            }
        }

        long Table(KeraLua.Lua L, int t, int depth)
        {
            if (depth > MaxDepth || !L.CheckStack(4))
            {
                _refused = true;
                return 0;
            }
            IntPtr p = L.Handle;
            var self = LuaFast.lua_topointer(p, t);
            // a table met again is as long again; one met inside itself is a cycle, which cjson's depth limit refuses
            if (_tables.TryGetValue(self, out long known))
            {
                if (known < 0) _refused = true;
                return Math.Max(known, 0);
            }
            _tables[self] = -1;
            long count = 0, max = 0, values = 0, keys = 0;
            bool array = true;
            LuaFast.lua_pushnil(p);
            while (LuaFast.lua_next(p, t) != 0)
            {
                count++;
                switch ((LuaType)LuaFast.lua_type(p, -2))
                {
                    case LuaType.Number:
                        double k = LuaFast.lua_isinteger(p, -2) != 0 ? LuaFast.lua_tointegerx(p, -2, null) : LuaFast.lua_tonumberx(p, -2, null);
                        if (k >= 1 && Math.Floor(k) == k) max = Math.Max(max, k >= long.MaxValue ? long.MaxValue : (long)k);
                        else array = false;
                        keys += 4;
                        break;
                    case LuaType.String:
                        array = false;
                        keys += (long)LuaFast.lua_rawlen(p, -2) + 3;
                        break;
                    default:
                        _refused = true;
                        break;
                }
                if (!_refused) values += Value(L, -1, depth);
                LuaFast.lua_settop(p, -2);
                if (_refused || values + keys + count > _limit)
                {
                    LuaFast.lua_settop(p, -2);
                    return _refused ? 0 : values + keys + count;
                }
            }
            long size;
            if (array && max > count) ReadSparse(L);
            if (count == 0) size = 2;
            else if (array && !(_ratio > 0 && max > (double)count * _ratio && max > _safe))
                // holes up to the largest index are written as null
                size = max > _limit ? _limit + 1 : 1 + max + values + (max - count) * 4;
            else if (array && !_convert)
            {
                _refused = true;
                return 0;
            }
            else size = 1 + count + values + keys;
            _tables[self] = size;
            return size;
        }
    }

    // decroom(text): what decoding the text can build, counted from its brackets, separators and strings, must fit,
    // with the C parser's copy of the text. Anything but one string is left to cjson's own error.
    static int DecodeRoom(LuaHost h, KeraLua.Lua L)
    {
        if (L.GetTop() != 1 || L.Type(1) != LuaType.String) return 0;
        long room = h.RoomLeft();
        if (room == long.MaxValue) return 0;
        var text = LuaFast.StringBytes(L.Handle, 1);
        if ((long)text.Length * (MostPerByte + 1) + Slack <= room) return 0;
        h.EnsureRoom(HeapOfDecoding(text) + text.Length);
        return 0;
    }

    // Lua 5.4 sizes on 64 bits, generously: a table 56 bytes; an element or member at most 72 (a 16-byte array
    // slot doubled, or a 24-byte node with the old nodes still held while the part grows); a string 24 + its
    // length + 1, and 16 for the string table's growth. An opening bracket is a table and an element of its
    // parent; a comma an element; both quotes of a string its header.
    const long TableBytes = 56, ElementBytes = 72, StringHeader = 41, MostPerByte = TableBytes + ElementBytes, Slack = 64 * 1024;

    static readonly SearchValues<byte> _structure = SearchValues.Create("[{,\""u8);

    internal static long HeapOfDecoding(ReadOnlySpan<byte> text)
    {
        long tables = 0, commas = 0, strings = 0, stringBytes = 0;
        int i = 0;
        while (i < text.Length)
        {
            int j = text[i..].IndexOfAny(_structure);
            if (j < 0) break;
            i += j;
            byte c = text[i++];
            if (c == (byte)'"')
            {
                int start = i;
                while (i < text.Length)
                {
                    int q = text[i..].IndexOfAny((byte)'"', (byte)'\\');
                    if (q < 0)
                    {
                        i = text.Length;
                        break;
                    }
                    i += q;
                    if (text[i] == (byte)'\\')
                    {
                        i += 2;
                        continue;
                    }
                    break;
                }
                strings++;
                stringBytes += Math.Min(i, text.Length) - start;
                i++;
            }
            else if (c == (byte)',') commas++;
            else tables++;
        }
        return tables * TableBytes + (tables + commas) * ElementBytes + strings * StringHeader + stringBytes + Slack;
    }

    // integers(...): decode's results as they are, with integral numbers up to 2^53 (where a double is still exact)
    // turned into integers, in place.
    static int Integers(LuaHost h, KeraLua.Lua L)
    {
        int top = L.GetTop();
        if (top == 0) return 0;
        if (L.Type(1) == LuaType.Number && !L.IsInteger(1) && AsInteger(L.ToNumber(1), out long n))
        {
            L.PushInteger(n);
            L.Replace(1);
        }
        else if (L.Type(1) == LuaType.Table) IntegersIn(L, 1, 0);
        return top;
    }

    static bool AsInteger(double d, out long n)
    {
        const double Exact = 9007199254740992d;
        bool ok = Math.Floor(d) == d && d >= -Exact && d <= Exact;
        n = ok ? (long)d : 0;
        return ok;
    }

    static unsafe void IntegersIn(KeraLua.Lua L, int t, int depth)
    {
        if (depth > MaxDepth || !L.CheckStack(4)) return;
        IntPtr p = L.Handle;
        LuaFast.lua_pushnil(p);
        while (LuaFast.lua_next(p, t) != 0)
        {
            int vt = LuaFast.lua_type(p, -1);
            if (vt == LuaFast.TNumber)
            {
                if (LuaFast.lua_isinteger(p, -1) == 0 && AsInteger(LuaFast.lua_tonumberx(p, -1, null), out long n))
                {
                    // an existing key: the store allocates nothing
                    L.PushCopy(-2);
                    LuaFast.lua_pushinteger(p, n);
                    L.RawSet(t);
                }
            }
            else if (vt == LuaFast.TTable) IntegersIn(L, LuaFast.lua_gettop(p), depth + 1);
            LuaFast.lua_settop(p, -2);
        }
    }
}
