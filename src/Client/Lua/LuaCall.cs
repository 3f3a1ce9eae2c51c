namespace Client.Lua;

/// <summary>
/// A call into a script function with its arguments pushed one by one, for the typed call-outs of the subsystems
/// above the host: no boxing, no array of arguments, and no use of the Lua API outside the host. Main thread; ends
/// with <see cref="End"/>, which pops everything the call pushed.
/// </summary>
public readonly ref struct LuaCall
{
    readonly LuaFunctionRef _f;
    readonly KeraLua.Lua _l;
    readonly int _top;

    internal LuaCall(LuaFunctionRef f)
    {
        _f = f;
        _top = f.BeginCall(out _l);
    }

    /// <summary>Makes room for <paramref name="n"/> more values on the stack.</summary>
    public void Room(int n) => _l.CheckStack(n);

    public void Integer(long value) => _l.PushInteger(value);

    public void Number(double value) => _l.PushNumber(value);

    public void Boolean(bool value) => _l.PushBoolean(value);

    /// <summary>A text as UTF-8; nil for null.</summary>
    public void String(string? value)
    {
        if (value == null) _l.PushNil();
        else _l.PushString(value);
    }

    /// <summary>Bytes as a binary-safe Lua string; nil for null.</summary>
    public void Bytes(byte[]? value)
    {
        if (value == null) _l.PushNil();
        else _l.PushBuffer(value);
    }

    /// <summary>A 1-based table of the ids (empty for null).</summary>
    public void Integers(uint[]? values)
    {
        _l.CreateTable(values?.Length ?? 0, 0);
        if (values == null) return;
        for (int i = 0; i < values.Length; i++)
        {
            _l.PushInteger(values[i]);
            _l.RawSetInteger(-2, i + 1);
        }
    }

    /// <summary>A 1-based table of the numbers (empty for null).</summary>
    public void Numbers(float[]? values)
    {
        _l.CreateTable(values?.Length ?? 0, 0);
        if (values == null) return;
        for (int i = 0; i < values.Length; i++)
        {
            _l.PushNumber(values[i]);
            _l.RawSetInteger(-2, i + 1);
        }
    }

    /// <summary>A 1-based table of binary-safe strings, "" for a null item (empty for null).</summary>
    public void ByteStrings(byte[][]? values)
    {
        _l.CreateTable(values?.Length ?? 0, 0);
        if (values == null) return;
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] == null) _l.PushString("");
            else _l.PushBuffer(values[i]);
            _l.RawSetInteger(-2, i + 1);
        }
    }

    /// <summary>Calls the function with the <paramref name="nargs"/> values pushed; false when it raised an error (reported by the host).</summary>
    public bool End(int nargs) => _f.EndCall(_l, _top, nargs);
}
