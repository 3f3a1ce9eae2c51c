namespace Client.Lua;

/// <summary>Small Lua sources the host runs at creation, before any content script.</summary>
static class LuaBootScripts
{
    // Scripts are downloaded content: no CLR helpers, no process, environment or native-library access, no binary
    // chunks (the VM does not verify bytecode) and no way back to a loader that would take one: load is the host's
    // text-only loader (argument 1), dofile and loadfile come with the script loader, and debug keeps only
    // traceback (getinfo, getupvalue and the rest reach functions, upvalues, the registry or hooks).
    public const string Sandbox = """
        local loadtext = ...
        luanet = nil
        import_type, load_assembly, make_object, free_object = nil, nil, nil, nil
        get_method_bysig, get_constructor_bysig, ctype, enum = nil, nil, nil, nil
        os.execute, os.getenv, os.tmpname = nil, nil, nil
        io.popen, io.tmpfile = nil, nil
        package.loadlib, package.searchpath = nil, nil
        package.cpath = ""
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        dofile, loadfile = nil, nil
        local type, pcall, tostring, concat = type, pcall, tostring, table.concat
        -- a reader function's pieces are joined here, so the loader only ever sees text
        load = function(chunk, name, mode, ...)
          if type(chunk) ~= "function" then return loadtext(chunk, name, mode, ...) end
          local parts, n = {}, 0
          while true do
            local ok, piece = pcall(chunk)
            if not ok then return nil, piece end
            if piece == nil or piece == "" then break end
            if type(piece) == "number" then piece = tostring(piece)
            elseif type(piece) ~= "string" then return nil, "reader function must return a string" end
            n = n + 1
            parts[n] = piece
          end
          if name == nil then name = "=(load)" end
          return loadtext(concat(parts), name, mode, ...)
        end
        debug = { traceback = debug.traceback }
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
}
