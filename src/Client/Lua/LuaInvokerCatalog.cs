using System.Reflection;

namespace Client.Lua;

/// <summary>
/// The direct calls that registering the client's binding tables asks for: what the build-time generator writes
/// an invoker for, each under the key the registration looks it up by.
/// </summary>
public static class LuaInvokerCatalog
{
    public enum Kind { Overload, Getter, Setter }

    /// <param name="Member">The method, constructor, property or field.</param>
    /// <param name="Self">The type self is checked against (the binding's type, or the overload group's).</param>
    public sealed record Entry(Kind Kind, MemberInfo Member, Type Self, bool IsStatic);

    [ThreadStatic] static List<Entry>? _recording;

    internal static void Note(Entry e) => _recording?.Add(e);

    /// <summary>Whether this thread is recording (registrations then resolve every member afresh).</summary>
    internal static bool IsRecording => _recording != null;

    /// <summary>Every request of <paramref name="register"/>, in order, duplicates included.</summary>
    public static IReadOnlyList<Entry> Record(Action register)
    {
        var saved = _recording;
        var list = new List<Entry>();
        _recording = list;
        try { register(); }
        finally { _recording = saved; }
        return list;
    }

    /// <summary>The key an entry is looked up by, or null when one of its types cannot be named in source.</summary>
    public static string? KeyOf(Entry e) => e.Kind switch
    {
        Kind.Overload => LuaInvokerKeys.Overload((MethodBase)e.Member, e.Self),
        _ => LuaInvokerKeys.Accessor(e.Kind == Kind.Setter, e.Member, e.Self, e.IsStatic),
    };

    /// <summary>The name of the generated method behind an entry, or null when it has no key.</summary>
    public static string? MethodNameOf(Entry e)
    {
        var key = KeyOf(e);
        if (key == null) return null;
        var (kind, member) = e.Kind switch
        {
            Kind.Overload => ("O", e.Member is ConstructorInfo ? "New" : e.Member.Name),
            Kind.Getter => ("G", e.Member.Name),
            _ => ("S", e.Member.Name),
        };
        return LuaInvokerKeys.MethodName(kind, e.Self.Name, member, key);
    }
}
