using System.Runtime.InteropServices;
using KeraLua;

namespace Client.Lua;

public sealed partial class LuaHost
{
    // The standard library's C functions whose work is not bounded by the memory they make run where no hook
    // reaches them. Each keeps its meaning and is made to return to Lua code now and then, where the watchdog's
    // hook acts: a long move in pieces, a long concat or sort over metamethods through Lua, the empty string.rep
    // (a loop of no work) at once. The pattern functions are managed (LuaPatterns). Runs before the sandbox, with
    // the whole debug library.
    const string BoundsBoot = """
        local getmetatable, tointeger, type, min, max = debug.getmetatable, math.tointeger, type, math.min, math.max
        local move, concat, sort, insert, remove, rep = table.move, table.concat, table.sort, table.insert, table.remove, string.rep
        local select = select
        local piece = 1 << 14

        table.move = function(a1, f, e, t, a2)
          if a2 == nil then a2 = a1 end
          local fi, ei, ti = tointeger(f), tointeger(e), tointeger(t)
          -- what the C function refuses or moves at once
          if not (fi and ei and ti) or ei < fi or ei - fi < piece or not (fi > 0 or ei < math.maxinteger + fi)
             or ti > math.maxinteger - (ei - fi) then
            return move(a1, f, e, t, a2)
          end
          if ti > ei or ti <= fi or a1 ~= a2 then
            for s = fi, ei, piece do move(a1, s, min(s + piece - 1, ei), ti + (s - fi), a2) end
          else
            -- overlapping, backwards as the C function goes
            for i = ei - fi, 0, -1 do a2[ti + i] = a1[fi + i] end
          end
          return a2
        end

        table.concat = function(list, sep, i, j)
          if type(list) ~= "table" or getmetatable(list) == nil then return concat(list, sep, i, j) end
          local ii = i == nil and 1 or tointeger(i)
          local jj = j == nil and #list or tointeger(j)
          if not (ii and jj) or jj - ii < piece then return concat(list, sep, i, j) end
          local parts, n = {}, 0
          for s = ii, jj, piece do
            n = n + 1
            parts[n] = concat(list, sep, s, min(s + piece - 1, jj))
          end
          return concat(parts, sep)
        end

        -- where sorting can take long (a big array, or one behind metamethods) every comparison goes through Lua:
        -- the default order as a Lua function, a given one called from one
        local function less(a, b) return a < b end
        table.sort = function(list, comp)
          if type(list) == "table" and (comp == nil or type(comp) == "function") and (getmetatable(list) ~= nil or #list > piece) then
            if comp == nil then comp = less
            else local c = comp comp = function(a, b) return c(a, b) end end
          end
          return sort(list, comp)
        end

        -- with metamethods, the shifting loops of insert and remove as Lua code (the C ones over a huge __len run on)
        table.insert = function(list, ...)
          if type(list) ~= "table" or getmetatable(list) == nil then return insert(list, ...) end
          local n = select("#", ...)
          if n ~= 2 then return insert(list, ...) end
          local pos, v = ...
          local e = #list + 1
          local p = tointeger(pos)
          if not p or p < 1 or p > e then return insert(list, pos, v) end
          for i = e, p + 1, -1 do list[i] = list[i - 1] end
          list[p] = v
        end

        table.remove = function(list, pos)
          if type(list) ~= "table" or getmetatable(list) == nil then return remove(list, pos) end
          local size = #list
          local p = pos == nil and size or tointeger(pos)
          if not p or (size + 1 == p) or p < 1 or p > size + 1 then return remove(list, pos) end
          local v = list[p]
          for i = p, size - 1 do list[i] = list[i + 1] end
          list[size] = nil
          return v
        end

        string.rep = function(s, n, sep)
          if s == "" and (sep == nil or sep == "") and tointeger(n) then return "" end
          return rep(s, n, sep)
        end
        """;

    // LPeg works in C twice: building a grammar (its checks walk every path along which the rules refer to each
    // other, and do not remember where they have been) and matching, where the work can double with every rule.
    // A grammar made by the scripts is first measured: each pattern carries how often it refers to each rule (from
    // lpeg.V through every operator), and one whose rules reach each other along too many paths is refused. Each
    // rule of a grammar then starts with a match-time capture of nothing that calls a Lua function, where the hook
    // acts. A table given where a pattern is expected becomes such a grammar.
    const string LpegBoot = """
        local lpeg, mt, getinfo, limit = ...
        local P, V, Cmt, type, next, rawget, error = lpeg.P, lpeg.V, lpeg.Cmt, type, next, rawget, error
        local ltype = lpeg.type
        local tick = Cmt(P(true), function() return true end)
        local mul = mt.__mul
        local refs = setmetatable({}, { __mode = "k" })

        -- the level of the script's own frame, past this file's
        local function caller()
          local level = 2
          while true do
            local i = getinfo(level + 1, "S")
            if not i or i.source ~= "=lpeg bounds" then return level end
            level = level + 1
          end
        end

        local function measure(g)
          local rules, memo, onstack, total = {}, {}, {}, 0
          for k, v in next, g do rules[k] = refs[v] end
          local function cost(k)
            if memo[k] then return memo[k] end
            if onstack[k] then return 1 end
            onstack[k] = true
            local c, r = 1, rules[k]
            if r then
              for n, times in next, r do
                c = c + times * cost(n)
                if c > limit then break end
              end
            end
            onstack[k] = nil
            memo[k] = c
            return c
          end
          for k in next, rules do
            total = total + cost(k)
            if total > limit then
              error("grammar too complex to build within the time cap (its rules reach each other along more than "
                .. limit .. " paths)", caller())
            end
          end
        end

        local grammar
        local function conv(v)
          if type(v) == "table" then return grammar(v) end
          return v
        end
        grammar = function(t)
          local g, built = {}, {}
          for k, v in next, t do
            if k == 1 and (type(v) == "string" or type(v) == "number") then built[1] = v
            else g[k] = conv(v) end
          end
          local first = built[1]
          if first ~= nil and g[first] == nil and rawget(t, first) == nil and t[first] ~= nil then g[first] = conv(t[first]) end
          measure(g)
          for k, v in next, g do built[k] = ltype(v) == "pattern" and mul(tick, v) or v end
          return P(built)
        end

        local function keep(r, from)
          if from and ltype(r) == "pattern" then refs[r] = from end
          return r
        end
        local function wrap1(f)
          return function(a, ...)
            a = conv(a)
            return keep(f(a, ...), refs[a])
          end
        end
        local function wrap2(f)
          return function(a, b, ...)
            a, b = conv(a), conv(b)
            local r = f(a, b, ...)
            local ra, rb = refs[a], refs[b]
            if not (ra or rb) or ltype(r) ~= "pattern" then return r end
            if not ra or not rb then refs[r] = ra or rb return r end
            local sum = {}
            for k, c in next, ra do sum[k] = c end
            for k, c in next, rb do sum[k] = (sum[k] or 0) + c end
            refs[r] = sum
            return r
          end
        end
        lpeg.V = function(name)
          local p = V(name)
          refs[p] = { [name] = 1 }
          return p
        end
        for _, name in next, { "P", "B", "C", "Cs", "Ct", "Cg", "Cf", "Cmt", "match", "ptree", "pcode" } do
          if lpeg[name] then lpeg[name] = wrap1(lpeg[name]) end
        end
        for _, name in next, { "__len", "__unm", "__div", "__pow" } do
          if mt[name] then mt[name] = wrap1(mt[name]) end
        end
        for _, name in next, { "__add", "__mul", "__sub" } do
          if mt[name] then mt[name] = wrap2(mt[name]) end
        end
        """;

    /// <summary>Rule paths past which a grammar is refused (LPeg's checks take some tens of nanoseconds per path).</summary>
    const long LpegPathLimit = 1L << 22;

    int _getinfoRef;

    void InstallBounds()
    {
        RunBoot(BoundsBoot, "=bounds");
        // kept for the LPeg bounds, which are set once the module is open, after the sandbox has trimmed debug
        MainState.GetGlobal("debug");
        MainState.GetField(-1, "getinfo");
        _getinfoRef = MainState.Ref(LuaRegistry.Index);
        MainState.Pop(1);
        LuaPatterns.Install(this);
    }

    /// <summary>Bounds LPeg's grammars once the module is open (nothing when it is not there).</summary>
    void BoundLpeg()
    {
        var L = MainState;
        L.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        L.GetField(-1, "lpeg");
        L.Remove(-2);
        if (L.Type(-1) != LuaType.Table)
        {
            L.Pop(1);
            return;
        }
        LoadBoot(LpegBoot, "=lpeg bounds");
        L.Insert(-2);
        // the patterns' metatable, as LPeg registers it
        L.GetField(LuaRegistry.Index, "lpeg-pattern");
        L.RawGetInteger(LuaRegistry.Index, _getinfoRef);
        L.PushInteger(LpegPathLimit);
        if (L.PCall(4, 0, 0) != LuaStatus.OK) throw new InvalidOperationException("lpeg bounds: " + L.ToString(-1));
    }

    // ---------------------------------------------------------------- helpers of the managed replacements

    internal static readonly IntPtr RaisedValueMarker = new(0x4C7542);

    /// <summary>
    /// A native member's result that raises the value on top of the stack as it is (an error a callback raised),
    /// without a position of its own.
    /// </summary>
    internal static int PushRaisedValue(KeraLua.Lua L)
    {
        L.Insert(1);
        L.SetTop(1);
        L.PushLightUserData(RaisedValueMarker);
        L.Insert(1);
        return 2;
    }

    /// <summary>Pushes the packed id of a member whose failures are raised, for a closure made with <see cref="PushDispatchClosure"/>.</summary>
    internal void PushMemberId(KeraLua.Lua L, int memberId) => L.PushInteger(Pack(_id, memberId) | RaisesFlag);

    /// <summary>Makes a native closure of the member id and the other upvalues on top of the stack (n of them in all).</summary>
    internal unsafe void PushDispatchClosure(KeraLua.Lua L, int upvalues) => lua_pushcclosure(L.Handle, &Dispatch, upvalues);

    /// <summary>Whether the heap can take <paramref name="bytes"/> more under the memory cap.</summary>
    internal bool HasRoomFor(long bytes) => bytes <= RoomLeft();

    int _indexerRef;

    /// <summary>Pushes function(t, k) return t[k] end, for an index that may run metamethods under a protected call.</summary>
    internal void PushIndexer(KeraLua.Lua L)
    {
        if (_indexerRef == 0)
        {
            LoadBoot("local t, k = ... return t[k]", "=gsub index");
            _indexerRef = MainState.Ref(LuaRegistry.Index);
        }
        L.RawGetInteger(LuaRegistry.Index, _indexerRef);
    }
}
