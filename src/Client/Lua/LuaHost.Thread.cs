using System.Runtime.CompilerServices;
using Client.Core;

namespace Client.Lua;

// Workers never touch Lua: the state is not thread-safe, so a worker's call would race the frame's own calls and
// corrupt the stack. Every public way into the state checks the calling thread. The watchdog is the one exception
// on purpose (it only arms hooks with lua_sethook, which Lua allows from another thread).
public sealed partial class LuaHost
{
    readonly ThreadAffinity _thread = new(nameof(LuaHost));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckThread(string what) => _thread.Check(what);
}
