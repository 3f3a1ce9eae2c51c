using KeraLua;

namespace Client.Lua;

public sealed partial class LuaHost
{
    // io and the file members of os reach only the application's folders (SandboxPaths); the real functions get
    // the resolved path, so what was checked is what is opened. Read or write is decided in C# from the very mode
    // value that io.open is then given: nothing a script can replace (string methods, the string metatable)
    // takes part in the check. os.exit asks for the orderly quit, with its code.
    const string FilesBoot = """
        local check, quit = ...
        local error, type, tointeger = error, type, math.tointeger
        local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
        -- how: the io.open mode, or true to write and false to read
        local function guard(fn, path, how)
          local p, err = check(path, how)
          if err ~= nil then error(fn .. ": " .. err, 3) end
          return p
        end
        io.open = function(name, mode)
          return open(guard("io.open", name, mode or false), mode)
        end
        io.lines = function(name, ...)
          if name == nil then return lines() end
          return lines(guard("io.lines", name, false), ...)
        end
        io.input = function(f)
          if f ~= nil and type(f) ~= "userdata" then f = guard("io.input", f, false) end
          return input(f)
        end
        io.output = function(f)
          if f ~= nil and type(f) ~= "userdata" then f = guard("io.output", f, true) end
          return output(f)
        end
        os.remove = function(name) return remove(guard("os.remove", name, true)) end
        os.rename = function(from, to) return rename(guard("os.rename", from, true), guard("os.rename", to, true)) end
        os.exit = function(code)
          if code == nil or code == true then code = 0
          elseif code == false then code = 1
          else
            local n = tointeger(code)
            if not n then error("bad argument #1 to 'exit' (number expected, got " .. type(code) .. ")", 2) end
            code = n
          end
          quit(code)
          error("os.exit: the client quits at the end of this frame", 2)
        end
        """;

    void InstallFileSandbox()
    {
        var L = MainState;
        LoadBoot(FilesBoot, "=files");
        PushRawMemberFunction(AddMember(CheckPath));
        PushRawMemberFunction(AddMember(RequestQuit));
        if (L.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
    }

    // check(path, how) -> the resolved path, or nil and the reason. A path that is no string or number comes back
    // as it is, for the real function to refuse. how: the io.open mode (writing when it holds 'w', 'a' or '+'),
    // else a boolean.
    static int CheckPath(LuaHost h, KeraLua.Lua L)
    {
        var pt = L.Type(1);
        if (pt is not (LuaType.String or LuaType.Number))
        {
            L.SetTop(1);
            return 1;
        }
        bool write = L.Type(2) switch
        {
            LuaType.Boolean => L.ToBoolean(2),
            LuaType.String => LuaFast.StringBytes(L.Handle, 2).IndexOfAny("wa+"u8) >= 0,
            _ => false,
        };
        var path = L.ToString(1, false);
        var resolved = SandboxPaths.TryResolve(path, write ? SandboxPaths.Access.Write : SandboxPaths.Access.Read, out var error);
        if (resolved == null)
        {
            L.PushNil();
            L.PushString(error);
            return 2;
        }
        L.PushString(resolved);
        return 1;
    }

    /// <summary>
    /// Raised with the exit code when a script asks the client to quit; the default posts an orderly quit with that
    /// code to the engine.
    /// </summary>
    public static Action<int>? QuitRequested { get; set; }

    static int RequestQuit(LuaHost h, KeraLua.Lua L)
    {
        int code = (int)L.ToInteger(1);
        Client.Core.Loger.Warning("LuaHost::RequestQuit(): a script asked the client to quit with code " + code);
        if (QuitRequested != null) QuitRequested(code);
        else if (Engine.EngineHost.CurrentOrNull is { } engine)
            // through the frame's queue: quitting outside a frame would destroy the host under the running script
            engine.SyncContext.Post(static s => { var (e, c) = ((Engine.EngineHost, int))s!; e.Quit(c); }, (engine, code));
        return 0;
    }
}
