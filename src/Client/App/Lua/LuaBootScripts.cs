namespace Client.App.Lua;

/// <summary>Small Lua sources the host runs at creation, before any content script.</summary>
static class LuaBootScripts
{
    // Scripts are downloaded content: no CLR helpers, no process, environment or native-library access,
    // no binary chunks (the VM does not verify bytecode), no metatable access behind the bindings.
    public const string Sandbox = """
        luanet = nil
        import_type, load_assembly, make_object, free_object = nil, nil, nil, nil
        get_method_bysig, get_constructor_bysig, ctype, enum = nil, nil, nil, nil
        os.execute, os.getenv, os.tmpname = nil, nil, nil
        io.popen, io.tmpfile = nil, nil
        package.loadlib, package.searchpath = nil, nil
        package.cpath = ""
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        local rawload, select = load, select
        load = function(chunk, name, mode, ...)
          if select('#', ...) > 0 then return rawload(chunk, name, "t", (...)) end
          return rawload(chunk, name, "t")
        end
        local d = debug
        debug = { traceback = d.traceback, getinfo = d.getinfo }
        package.loaded.debug = debug
        """;

    // The __index/__newindex pair of an exposed class or object kind.
    public const string IndexFactory = """
        local error, tostring, format, next, setmetatable = error, tostring, string.format, next, setmetatable
        return function(methods, getters, setters, tname)
          local index = function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return g(o) end
            error(format("'%s' has no member '%s'", tname, tostring(k)), 2)
          end
          local newindex = function(o, k, v)
            local s = setters[k]
            if s == nil then error(format("'%s' has no writable member '%s'", tname, tostring(k)), 2) end
            s(o, v)
          end
          if next(getters) == nil then
            -- methods only: the VM looks them up itself, a miss still raises the clear error
            setmetatable(methods, { __index = function(t, k) error(format("'%s' has no member '%s'", tname, tostring(k)), 2) end })
            return methods, newindex
          end
          return index, newindex
        end
        """;

    // Module "bit": LuaBitOp-style operations on signed 32-bit results over Lua 5.4 integer operators.
    public const string Bit = """
        local M = {}
        local function tobit(x)
          x = math.tointeger(x) or (math.floor(x) | 0)
          x = x & 0xFFFFFFFF
          if x >= 0x80000000 then x = x - 0x100000000 end
          return x
        end
        local function u(x) return tobit(x) & 0xFFFFFFFF end
        M.tobit = tobit
        function M.band(a, ...) local r = u(a) for i = 1, select('#', ...) do r = r & u((select(i, ...))) end return tobit(r) end
        function M.bor(a, ...) local r = u(a) for i = 1, select('#', ...) do r = r | u((select(i, ...))) end return tobit(r) end
        function M.bxor(a, ...) local r = u(a) for i = 1, select('#', ...) do r = r ~ u((select(i, ...))) end return tobit(r) end
        function M.bnot(a) return tobit(~u(a)) end
        function M.lshift(a, n) return tobit(u(a) << (u(n) & 31)) end
        function M.rshift(a, n) return tobit(u(a) >> (u(n) & 31)) end
        function M.arshift(a, n) return tobit(tobit(a) // (1 << (u(n) & 31))) end
        function M.rol(a, n) n = u(n) & 31 a = u(a) return tobit((a << n) | (a >> (32 - n))) end
        function M.ror(a, n) n = u(n) & 31 a = u(a) return tobit((a >> n) | (a << (32 - n))) end
        function M.bswap(a) a = u(a) return tobit(((a & 0xFF) << 24) | ((a & 0xFF00) << 8) | ((a >> 8) & 0xFF00) | (a >> 24)) end
        function M.tohex(a, n)
          n = n or 8
          local up = n < 0
          if up then n = -n end
          local s = string.format(up and "%08X" or "%08x", u(a))
          return s:sub(-n)
        end
        return M
        """;
}
