using System.Reflection;
using System.Text;

namespace Client.Lua;

/// <summary>
/// Types and members named as C# source names them. A bound member's key ties it to the invoker written for it at
/// build time; the same names are the types in that generated source.
/// </summary>
public static class LuaInvokerKeys
{
    static readonly Dictionary<Type, string?> _names = new();

    /// <summary>
    /// "global::Ns.Outer.Inner&lt;global::System.Int32&gt;[]"; null for what code outside the type cannot name
    /// (by-reference, pointer and open generic types, members of generic outer types). Any thread.
    /// </summary>
    public static string? TypeName(Type t)
    {
        lock (_names)
        {
            if (_names.TryGetValue(t, out var known)) return known;
            var name = Build(t);
            _names[t] = name;
            return name;
        }
    }

    static string? Build(Type t)
    {
        if (t.IsByRef || t.IsPointer || t.IsGenericParameter || t.ContainsGenericParameters || t.IsFunctionPointer) return null;
        if (t.IsArray)
        {
            var e = TypeName(t.GetElementType()!);
            if (e == null) return null;
            return t.IsSZArray ? e + "[]" : e + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        }
        var sb = new StringBuilder();
        if (t.IsNested)
        {
            // the outer type's arguments are in the inner type's list: not worth untangling here
            if (t.DeclaringType!.IsGenericType) return null;
            var outer = TypeName(t.DeclaringType);
            if (outer == null) return null;
            sb.Append(outer).Append('.');
        }
        else
        {
            sb.Append("global::");
            if (!string.IsNullOrEmpty(t.Namespace)) sb.Append(t.Namespace).Append('.');
        }
        string name = t.Name;
        int tick = name.IndexOf('`');
        sb.Append(tick < 0 ? name : name[..tick]);
        if (t.IsGenericType)
        {
            sb.Append('<');
            var args = t.GetGenericArguments();
            for (int i = 0; i < args.Length; i++)
            {
                var a = TypeName(args[i]);
                if (a == null) return null;
                if (i > 0) sb.Append(", ");
                sb.Append(a);
            }
            sb.Append('>');
        }
        return sb.ToString();
    }

    /// <summary>The key of an overload's call: "O self|Declaring.Name(params)"; null when a type cannot be named.</summary>
    public static string? Overload(MethodBase m, Type self)
    {
        var sb = new StringBuilder("O ");
        if (!AppendMember(sb, self, m.DeclaringType!, m is ConstructorInfo ? ".ctor" : m.Name)) return null;
        sb.Append('(');
        var ps = m.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            var p = TypeName(ps[i].ParameterType);
            if (p == null) return null;
            if (i > 0) sb.Append(", ");
            sb.Append(p);
        }
        return sb.Append(')').ToString();
    }

    /// <summary>The key of a property's or field's getter ("G") or setter ("S").</summary>
    public static string? Accessor(bool setter, MemberInfo member, Type self, bool isStatic)
    {
        var sb = new StringBuilder(setter ? "S " : "G ");
        if (isStatic) sb.Append("static ");
        return AppendMember(sb, self, member.DeclaringType!, member.Name) ? sb.ToString() : null;
    }

    /// <summary>The key of a delegate type's factory over a Lua function.</summary>
    public static string? Delegate(Type t) => TypeName(t) is { } n ? "D " + n : null;

    /// <summary>The name of the generated factory of a delegate type, or null when the type cannot be named.</summary>
    public static string? DelegateMethodName(Type t) => Delegate(t) is { } key ? MethodName("D", t.Name, "", key) : null;

    /// <summary>
    /// The name of the generated method behind a key: a readable stem and the key's hash, so that the registration
    /// finds it from the key alone. <paramref name="kind"/> is "O", "G", "S" or "D".
    /// </summary>
    public static string MethodName(string kind, string typeName, string memberName, string key)
    {
        uint hash = 2166136261;
        foreach (char c in key) hash = (hash ^ c) * 16777619;
        var sb = new StringBuilder(kind).Append('_');
        Ident(sb, typeName);
        if (memberName.Length > 0) Ident(sb.Append('_'), memberName);
        return sb.Append('_').Append(hash.ToString("x8", System.Globalization.CultureInfo.InvariantCulture)).ToString();
    }

    static void Ident(StringBuilder sb, string s)
    {
        int tick = s.IndexOf('`');
        if (tick >= 0) s = s[..tick];
        foreach (char c in s) sb.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
    }

    static bool AppendMember(StringBuilder sb, Type self, Type declaring, string name)
    {
        var s = TypeName(self);
        var d = TypeName(declaring);
        if (s == null || d == null) return false;
        sb.Append(s).Append('|').Append(d).Append('.').Append(name);
        return true;
    }
}
