/*
 * Moves values across the boundary between managed code and the Lua stack, in both directions.
 * Going out, Push picks a Lua form from the value's runtime type and calls itself for the contents
 * of arrays and dictionaries. Coming in, ToObject goes by the Lua type alone, while TryFromLua
 * goes by the managed type the caller wants and recurses for table contents; FromLua turns its
 * refusal into an exception. Nothing is kept here between calls: the host checks room under the
 * memory cap before larger copies and tables are made, and it supplies the references and
 * userdata. Readers pop whatever they push, so the caller's stack indexes stay valid.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using KeraLua;

namespace Client.Lua;

/// <summary>
/// Conversions at the boundary: byte arrays as binary-safe strings, texts as UTF-8, enums as numbers,
/// arrays as 1-based tables, maps as tables, Lua functions as delegates, registered objects as userdata.
/// </summary>
public static class LuaMarshal
{
    // Lua 5.4 sizes for the memory cap, generously: a string's header, a table, an array slot, a hash member.
    const long StringHeader = 41, TableBytes = 56, SlotBytes = 16, MemberBytes = 72;

    /// <summary>
    /// Pushes a text as UTF-8. Inside a member a script called, the string and its encoded copy on the way must fit
    /// under the memory cap first (a Lua memory error otherwise).
    /// </summary>
    public static void PushString(LuaHost host, KeraLua.Lua L, string s)
    {
        // One UTF-16 unit takes at most 3 bytes in UTF-8 (a surrogate pair takes 4 for its two
        // units), so 128 units fit the 384-byte stack buffer without counting first.
        if (s.Length <= 128)
        {
            Span<byte> small = stackalloc byte[3 * 128];
            int n = Encoding.UTF8.GetBytes(s, small);
            // Only the Lua string is counted here, because the encoded copy is on the thread's
            // stack and not on a heap.
            host.EnsureRoom(n + StringHeader);
            LuaFast.PushBytes(L.Handle, small[..n]);
            return;
        }
        int bytes = Encoding.UTF8.GetByteCount(s);
        // Counted twice, for the encoded buffer and for the Lua string: 1000 bytes ask for 2041.
        // The long factor keeps the doubling from overflowing an int.
        host.EnsureRoom(2L * bytes + StringHeader);
        // large texts get an array of their own: the shared pool would keep it
        var buffer = bytes <= 64 * 1024 ? ArrayPool<byte>.Shared.Rent(bytes) : new byte[bytes];
        try
        {
            int n = Encoding.UTF8.GetBytes(s, buffer);
            // A rented array may be longer than asked for, so only the n bytes written are pushed.
            LuaFast.PushBytes(L.Handle, buffer.AsSpan(0, n));
        }
        finally
        {
            // The test must match the one that chose the buffer: only a rented array may go back
            // to the pool.
            if (bytes <= 64 * 1024) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The string at <paramref name="idx"/> (a string, not a number) as a managed text, whose copy must fit under the memory cap first.</summary>
    public static string ReadString(LuaHost host, KeraLua.Lua L, int idx)
    {
        // The raw length is in bytes. Each UTF-8 byte becomes at most one UTF-16 unit of two
        // bytes, hence the doubled request; strings up to 64 bytes skip the check.
        long len = (long)LuaFast.lua_rawlen(L.Handle, idx);
        if (len > 64) host.EnsureRoom(2 * len);
        return Encoding.UTF8.GetString(LuaFast.StringBytes(L.Handle, idx));
    }

    /// <summary>
    /// The first matching case wins, so byte[] has to come before Array or it would become a table
    /// of numbers. A boxed enum does not match the integer cases and reaches its own. The array and
    /// dictionary cases rely on each nested call leaving one value on top of the stack.
    /// </summary>
    public static void Push(LuaHost host, KeraLua.Lua L, object? v)
    {
        switch (v)
        {
            case null: L.PushNil(); return;
            case bool b: L.PushBoolean(b); return;
            case string s: PushString(host, L, s); return;
            case int i: L.PushInteger(i); return;
            case uint u: L.PushInteger(u); return;
            case long l: L.PushInteger(l); return;
            // Values above long.MaxValue wrap to negative, ulong.MaxValue becoming -1; TryFromLua
            // undoes this with the same unchecked cast.
            case ulong ul: L.PushInteger(unchecked((long)ul)); return;
            case short sh: L.PushInteger(sh); return;
            case ushort us: L.PushInteger(us); return;
            case byte by: L.PushInteger(by); return;
            case sbyte sb: L.PushInteger(sb); return;
            case float f: L.PushNumber(f); return;
            case double d: L.PushNumber(d); return;
            case decimal m: L.PushNumber((double)m); return;
            case char c: PushString(host, L, c.ToString()); return;
            case byte[] bytes:
                host.EnsureRoom(bytes.Length + StringHeader);
                L.PushBuffer(bytes);
                return;
            case Enum e: L.PushInteger(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case LuaFunctionRef fr: fr.Push(L); return;
            case LuaTableRef tr: tr.Push(L); return;
            case Vector2 v2:
                L.CreateTable(0, 2);
                L.PushNumber(v2.X); L.SetField(-2, "x");
                L.PushNumber(v2.Y); L.SetField(-2, "y");
                return;
            case Vector3 v3:
                L.CreateTable(0, 3);
                L.PushNumber(v3.X); L.SetField(-2, "x");
                L.PushNumber(v3.Y); L.SetField(-2, "y");
                L.PushNumber(v3.Z); L.SetField(-2, "z");
                return;
            case Engine.Color c:
                L.CreateTable(0, 4);
                L.PushNumber(c.R); L.SetField(-2, "r");
                L.PushNumber(c.G); L.SetField(-2, "g");
                L.PushNumber(c.B); L.SetField(-2, "b");
                L.PushNumber(c.A); L.SetField(-2, "a");
                return;
            case Array arr:
                L.CheckStack(4);
                // Room for the whole table is asked for before it is created: 100 elements need 56
                // + 16 * 100 = 1656 bytes. Strings and tables inside ask for their own room as
                // they are pushed.
                host.EnsureRoom(TableBytes + SlotBytes * arr.Length);
                L.CreateTable(arr.Length, 0);
                for (int k = 0; k < arr.Length; k++)
                {
                    Push(host, L, arr.GetValue(k));
                    // The element is on top and the table below it at -2. Index 0 goes to key 1,
                    // and a null element is stored as nil, which leaves a hole.
                    L.RawSetInteger(-2, k + 1);
                }
                return;
            case IDictionary dict:
                L.CheckStack(4);
                host.EnsureRoom(TableBytes + MemberBytes * dict.Count);
                L.CreateTable(0, dict.Count);
                foreach (DictionaryEntry en in dict)
                {
                    Push(host, L, en.Key);
                    Push(host, L, en.Value);
                    // Key and value lie above the table, so it is at -3; the store pops both. A
                    // null value is stored as nil, so its key will be absent from the table.
                    L.RawSet(-3);
                }
                return;
            default:
                // A List<T> is neither an Array nor an IDictionary, so it ends up here as an
                // object and not as a table.
                host.PushObject(L, v);
                return;
        }
    }

    /// <summary>Converts any Lua value to its natural native form (tables and functions become references).</summary>
    public static object? ToObject(LuaHost host, KeraLua.Lua L, int idx)
    {
        switch (L.Type(idx))
        {
            case LuaType.Nil:
            case LuaType.None: return null;
            case LuaType.Boolean: return L.ToBoolean(idx);
            // The Lua subtype decides the boxed type: 3 becomes a long, 3.0 a double.
            case LuaType.Number: return L.IsInteger(idx) ? (object)L.ToInteger(idx) : L.ToNumber(idx);
            case LuaType.String: return ReadString(host, L, idx);
            case LuaType.Function: return host.RefFunction(L, idx);
            case LuaType.Table: return host.RefTable(L, idx);
            case LuaType.UserData: return host.ToNativeObject(L, idx);
            case LuaType.LightUserData: return null;
            default: return null;
        }
    }

    public static object? FromLua(LuaHost host, KeraLua.Lua L, int idx, Type t)
    {
        // A null result is a success here, for instance nil for a string; only a false return
        // raises the error.
        if (TryFromLua(host, L, idx, t, out var v, out var expected)) return v;
        throw new LuaArgumentException("bad argument #" + idx + " (" + expected + " expected, got " + L.TypeName(L.Type(idx)) + ")");
    }

    /// <summary>
    /// Looks at the actual type, so a numeric string such as "5" is refused. Floats round half to
    /// even: 2.5 gives 2 and 3.5 gives 4. NaN and the infinities fall through to the exception,
    /// whereas IntegerOf turns them into 0.
    /// </summary>
    public static long CheckInteger(KeraLua.Lua L, int idx)
    {
        if (L.Type(idx) == LuaType.Number)
        {
            if (L.IsInteger(idx)) return L.ToInteger(idx);
            double d = L.ToNumber(idx);
            if (!double.IsNaN(d) && !double.IsInfinity(d)) return (long)Math.Round(d, MidpointRounding.ToEven);
        }
        throw new LuaArgumentException("bad argument #" + idx + " (number expected, got " + L.TypeName(L.Type(idx)) + ")");
    }

    /// <summary>
    /// On success value may be null, so callers must go by the return value. On failure expected
    /// holds the wording for the error message; it is set on success too and means nothing then.
    /// </summary>
    public static bool TryFromLua(LuaHost host, KeraLua.Lua L, int idx, Type t, out object? value, out string expected)
    {
        expected = t.Name;
        value = null;
        var lt = L.Type(idx);
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            // Nil has to be settled before unwrapping: afterwards bool? would read it as false and
            // int? would refuse it.
            if (lt is LuaType.Nil or LuaType.None) return true;
            t = under;
        }
        if (t == typeof(object))
        {
            value = ToObject(host, L, idx);
            return true;
        }
        if (t == typeof(string))
        {
            expected = "string";
            if (lt is LuaType.Nil or LuaType.None) return true;
            if (lt == LuaType.String) { value = ReadString(host, L, idx); return true; }
            if (lt == LuaType.Number)
            {
                // Formatted here, so the stack slot remains a number. A float without a fraction
                // loses its ".0": 1.0 gives "1".
                value = L.IsInteger(idx) ? L.ToInteger(idx).ToString(CultureInfo.InvariantCulture) : L.ToNumber(idx).ToString("R", CultureInfo.InvariantCulture);
                return true;
            }
            return false;
        }
        if (t == typeof(byte[]))
        {
            expected = "string";
            if (lt is LuaType.Nil or LuaType.None) return true;
            if (lt != LuaType.String) return false;
            host.EnsureRoom((long)L.RawLen(idx));
            value = L.ToBuffer(idx, false);
            return true;
        }
        if (t == typeof(bool))
        {
            expected = "boolean";
            // A missing argument counts as false, but Lua truthiness is not applied: 0 or "yes" is
            // refused.
            if (lt is LuaType.Nil or LuaType.None) { value = false; return true; }
            if (lt != LuaType.Boolean) return false;
            value = L.ToBoolean(idx);
            return true;
        }
        if (t.IsEnum)
        {
            expected = "number";
            if (lt != LuaType.Number) return false;
            // The number is not compared with the enum's declared members.
            value = Enum.ToObject(t, IntegerOf(L, idx));
            return true;
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            expected = "number";
            if (lt != LuaType.Number) return false;
            if (t == typeof(double)) { value = L.ToNumber(idx); return true; }
            if (t == typeof(float)) { value = (float)L.ToNumber(idx); return true; }
            if (t == typeof(decimal)) { value = (decimal)L.ToNumber(idx); return true; }
            long n = IntegerOf(L, idx);
            try
            {
                // Each arm is boxed as its own type, so a byte parameter gets a boxed byte and not
                // a long. 300 for a byte overflows the checked cast and is reported as "Byte in
                // range".
                value = Type.GetTypeCode(t) switch
                {
                    TypeCode.Int32 => checked((int)n),
                    TypeCode.UInt32 => checked((uint)n),
                    TypeCode.Int64 => n,
                    TypeCode.UInt64 => unchecked((ulong)n),
                    TypeCode.Int16 => checked((short)n),
                    TypeCode.UInt16 => checked((ushort)n),
                    TypeCode.Byte => checked((byte)n),
                    TypeCode.SByte => checked((sbyte)n),
                    TypeCode.Char => checked((char)n),
                    _ => null,
                };
            }
            catch (OverflowException)
            {
                expected = t.Name + " in range";
                return false;
            }
            // IntPtr and UIntPtr are primitive as well but have no arm above, so they are refused
            // here.
            return value != null;
        }
        if (t == typeof(Vector2) || t == typeof(Vector3))
        {
            expected = "table {x, y" + (t == typeof(Vector3) ? ", z}" : "}");
            if (lt != LuaType.Table) return false;
            // Missing or non-numeric fields read as 0: {x = 1} gives (1, 0).
            float x = Field(L, idx, "x"), y = Field(L, idx, "y");
            value = t == typeof(Vector2) ? new Vector2(x, y) : new Vector3(x, y, Field(L, idx, "z"));
            return true;
        }
        if (t == typeof(Engine.Color))
        {
            expected = "table {r, g, b[, a]}";
            if (lt != LuaType.Table) return false;
            // Alpha alone defaults to 1, so a table with only r, g and b is opaque.
            value = new Engine.Color(Field(L, idx, "r"), Field(L, idx, "g"), Field(L, idx, "b"), Field(L, idx, "a", 1f));
            return true;
        }
        if (t == typeof(LuaFunctionRef))
        {
            expected = "function";
            if (lt is LuaType.Nil or LuaType.None) return true;
            if (lt != LuaType.Function) return false;
            value = host.RefFunction(L, idx);
            return true;
        }
        if (t == typeof(LuaTableRef))
        {
            expected = "table";
            if (lt is LuaType.Nil or LuaType.None) return true;
            if (lt != LuaType.Table) return false;
            value = host.RefTable(L, idx);
            return true;
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            expected = "function";
            if (lt is LuaType.Nil or LuaType.None) return true;
            // A managed delegate that went out as userdata comes back as the same instance,
            // without a Lua wrapper around it.
            if (lt == LuaType.UserData && host.ToNativeObject(L, idx) is Delegate d && t.IsInstanceOfType(d)) { value = d; return true; }
            if (lt != LuaType.Function) return false;
            value = host.RefFunction(L, idx)!.ToDelegate(t);
            return true;
        }
        // For the types left over, nil is null where the type allows it and a refusal for structs.
        if (lt is LuaType.Nil or LuaType.None)
        {
            if (t.IsValueType) { expected = t.Name; return false; }
            return true;
        }
        if (lt == LuaType.UserData)
        {
            var o = host.ToNativeObject(L, idx);
            if (o != null && t.IsInstanceOfType(o)) { value = o; return true; }
            return false;
        }
        if (lt == LuaType.Table)
        {
            if (t.IsArray)
            {
                var et = t.GetElementType()!;
                int n = (int)L.RawLen(idx);
                host.EnsureRoom(SlotBytes * n);
                var arr = Array.CreateInstance(et, n);
                // Fixed before anything is pushed: a nested table arrives as -1, which would mean
                // the element once that is on the stack.
                int abs = L.AbsIndex(idx);
                for (int k = 1; k <= n; k++)
                {
                    L.RawGetInteger(abs, k);
                    bool ok = TryFromLua(host, L, -1, et, out var item, out var ex);
                    // Popped before the result is looked at, so a refused element leaves the stack
                    // balanced too.
                    L.Pop(1);
                    if (!ok) { expected = "table of " + ex; return false; }
                    arr.SetValue(item, k - 1);
                }
                value = arr;
                return true;
            }
            if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(IList<>)))
            {
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
                int n = (int)L.RawLen(idx);
                host.EnsureRoom(SlotBytes * n);
                int abs = L.AbsIndex(idx);
                for (int k = 1; k <= n; k++)
                {
                    L.RawGetInteger(abs, k);
                    bool ok = TryFromLua(host, L, -1, et, out var item, out var ex);
                    L.Pop(1);
                    if (!ok) { expected = "table of " + ex; return false; }
                    list.Add(item);
                }
                value = list;
                return true;
            }
            if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(IDictionary<,>)))
            {
                var ga = t.GetGenericArguments();
                var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(ga))!;
                int abs = L.AbsIndex(idx);
                L.PushNil();
                // Next pops the key and pushes the following pair, so the key must stay in place,
                // unchanged, between rounds. Converting it in the slot would break the walk;
                // TryFromLua formats a numeric key without touching the slot.
                while (L.Next(abs))
                {
                    // The single & runs both conversions even if the key fails, which is what
                    // gives v a value on every path.
                    bool ok = TryFromLua(host, L, -2, ga[0], out var k, out var ek) & TryFromLua(host, L, -1, ga[1], out var v, out var ev);
                    L.Pop(1);
                    // The value is already gone; on failure the key must go as well, since no
                    // further Next will take it. A key can convert to null, such as a coroutine
                    // when the key type is object, and a dictionary does not accept that.
                    if (!ok || k == null) { L.Pop(1); expected = "table of " + ga[0].Name + " to " + ga[1].Name; return false; }
                    // Assigned, not added, because distinct Lua keys can meet after conversion: 1
                    // and "1" are both "1" for string keys, and the one visited later wins.
                    dict[k] = v;
                }
                value = dict;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Callers must have checked that the slot holds a number. Fractions round half to even, so 1.5
    /// gives 2.
    /// </summary>
    static long IntegerOf(KeraLua.Lua L, int idx)
    {
        if (L.IsInteger(idx)) return L.ToInteger(idx);
        double d = L.ToNumber(idx);
        if (double.IsNaN(d) || double.IsInfinity(d)) return 0;
        return (long)Math.Round(d, MidpointRounding.ToEven);
    }

    static float Field(KeraLua.Lua L, int idx, string name, float missing = 0f)
    {
        // Taken before the name is pushed, which would shift a negative index by one.
        int abs = L.AbsIndex(idx);
        L.PushString(name);
        // A raw read: fields supplied through an __index metamethod are not seen.
        L.RawGet(abs);
        float v = L.Type(-1) == LuaType.Number ? (float)L.ToNumber(-1) : missing;
        L.Pop(1);
        return v;
    }
}
