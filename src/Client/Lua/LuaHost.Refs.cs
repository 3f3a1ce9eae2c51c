/*
 * Keeps Lua functions and tables reachable from native code through integer references in the Lua
 * registry. A Lua table maps each function to its reference, and _funcRefs maps that to a weakly
 * held wrapper, which RefFunction hands out again while it lives. ReleaseFunction leads to Unref,
 * which drops these entries before freeing the slot.
 */
using KeraLua;

namespace Client.Lua;

public sealed partial class LuaHost
{
    // one held reference per Lua function, so delegates made from the same function compare equal
    readonly Dictionary<int, WeakReference<LuaFunctionRef>> _funcRefs = new();

    internal LuaFunctionRef? RefFunction(KeraLua.Lua L, int idx)
    {
        if (L.Type(idx) != LuaType.Function) return null;
        // The pushes below would shift a negative index.
        int abs = L.AbsIndex(idx);
        L.RawGetInteger(LuaRegistry.Index, _funcIdsRef);
        L.PushCopy(abs);
        L.RawGet(-2);
        if (L.IsInteger(-1))
        {
            int known = (int)L.ToInteger(-1);
            L.Pop(2);
            // The wrapper may be collected or released already; a second reference is then made
            // below and takes over the function's entry.
            if (_funcRefs.TryGetValue(known, out var w) && w.TryGetTarget(out var alive) && alive.IsAlive)
            {
                alive.AddUse();
                return alive;
            }
        }
        else
        {
            L.Pop(2);
        }
        L.PushCopy(abs);
        int r = L.Ref(LuaRegistry.Index);
        L.RawGetInteger(LuaRegistry.Index, _funcIdsRef);
        L.PushCopy(abs);
        L.PushInteger(r);
        L.RawSet(-3);
        L.Pop(1);
        var f = new LuaFunctionRef(this, r);
        _funcRefs[r] = new WeakReference<LuaFunctionRef>(f);
        return f;
    }

    internal LuaTableRef? RefTable(KeraLua.Lua L, int idx)
    {
        if (L.Type(idx) != LuaType.Table) return null;
        L.PushCopy(idx);
        return new LuaTableRef(this, L.Ref(LuaRegistry.Index));
    }

    internal void ReleaseFunction(int r)
    {
        if (_disposed) return;
        // a holder disposed on a worker gives its reference back on the next frame, as a finaliser does
        if (!_thread.IsOwnerThread) { QueueRelease(r); return; }
        Unref(r);
    }

    void Unref(int r)
    {
        if (_disposed || r == 0) return;
        var L = MainState;
        int top = L.GetTop();
        if (L.RawGetInteger(LuaRegistry.Index, r) == LuaType.Function)
        {
            L.RawGetInteger(LuaRegistry.Index, _funcIdsRef);
            L.PushCopy(-2);
            L.RawGet(-2);
            // If a function held as 7 was referenced again as 9, releasing 7 must leave the entry
            // for 9, or RefFunction would miss the live wrapper.
            bool mine = L.IsInteger(-1) && L.ToInteger(-1) == r;
            L.Pop(1);
            if (mine)
            {
                L.PushCopy(-2);
                L.PushNil();
                L.RawSet(-3);
            }
            _funcRefs.Remove(r);
        }
        L.SetTop(top);
        // Freed last, as the registry can reuse the number afterwards.
        L.Unref(LuaRegistry.Index, r);
    }
}
