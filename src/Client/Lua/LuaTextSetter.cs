using System.Reflection;

namespace Client.Lua;

/// <summary>
/// The label text setter: a Lua string goes into the label's own character buffer without a managed string, so a
/// script that changes a label every frame allocates nothing. Other values take the general setter (same errors).
/// </summary>
static class LuaTextSetter
{
    // Main thread only, as every call from Lua.
    static char[] _chars = new char[256];

    public static LuaMember Create()
    {
        var prop = typeof(Engine.Ui.Text).GetProperty(nameof(Engine.Ui.Text.TextValue), BindingFlags.Public | BindingFlags.Instance)!;
        var general = LuaInvokers.Setter(prop, typeof(Engine.Ui.Text), false, "Text.TextValue");
        return (h, L) =>
        {
            if (LuaFast.lua_type(L.Handle, 2) != LuaFast.TString || h.SelfObject(L) is not Engine.Ui.Text text) return general(h, L);
            var bytes = LuaFast.StringBytes(L.Handle, 2);
            int max = System.Text.Encoding.UTF8.GetMaxCharCount(bytes.Length);
            if (_chars.Length < max) _chars = new char[Math.Max(max, _chars.Length * 2)];
            int n = System.Text.Encoding.UTF8.GetChars(bytes, _chars);
            text.SetText(_chars.AsSpan(0, n));
            return 0;
        };
    }
}
