using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Client.App;

/// <summary>
/// The summaries of the code's doc comments, read from the XML documentation files the compiler writes beside
/// each assembly, found by reflection member. A member without a summary of its own takes the one of the member
/// it overrides. Not thread-safe; used by the script API reference.
/// </summary>
public sealed partial class DocComments
{
    readonly Dictionary<Assembly, Dictionary<string, string>?> _files = new();

    /// <summary>The summary of a type, on one line (cross-references as code spans), or null when it has none.</summary>
    public string? Summary(Type t) => Lookup(t.Assembly, "T:" + TypeId(t, forParameter: false));

    /// <summary>The summary of a method, constructor, property or field, or of the member it overrides; null when none has one.</summary>
    public string? Summary(MemberInfo m)
    {
        for (var current = m; current != null;)
        {
            if (Id(current) is { } id && Lookup(current.Module.Assembly, id) is { } text) return text;
            var next = Overridden(current);
            if (next == null || next == current) return null;
            current = next;
        }
        return null;
    }

    /// <summary>The summary's first sentence: the one line a list of members shows.</summary>
    /// <remarks>A first sentence shorter than <see cref="ShortSentence"/> characters ("Main thread.") takes the next one with it.</remarks>
    public static string FirstSentence(string text)
    {
        foreach (Match end in SentenceEnd().Matches(text))
        {
            int stop = end.Index + 1;
            var word = LastWord(text, end.Index);
            if (word is "e.g" or "i.e" or "etc" or "cf" or "vs" || word.Length == 1 || stop < ShortSentence) continue;
            return text[..stop];
        }
        return text;
    }

    public const int ShortSentence = 16;

    static string LastWord(string text, int dot)
    {
        int start = dot;
        while (start > 0 && !char.IsWhiteSpace(text[start - 1]) && text[start - 1] != '(') start--;
        return text[start..dot].ToLowerInvariant();
    }

    // a full stop, then white space, then what opens a sentence
    [GeneratedRegex(@"\.(?=\s+[A-Z""(`])")]
    private static partial Regex SentenceEnd();

    static MemberInfo? Overridden(MemberInfo m) => m switch
    {
        MethodInfo mi when mi.GetBaseDefinition() is var b && b != mi => b,
        PropertyInfo p when (p.GetMethod ?? p.SetMethod)?.GetBaseDefinition() is { } acc && acc.DeclaringType != p.DeclaringType
            => acc.DeclaringType!.GetProperty(p.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly),
        _ => null,
    };

    string? Lookup(Assembly a, string id)
    {
        if (!_files.TryGetValue(a, out var map)) _files[a] = map = Load(a);
        return map != null && map.TryGetValue(id, out var text) ? text : null;
    }

    static Dictionary<string, string>? Load(Assembly a)
    {
        if (string.IsNullOrEmpty(a.Location)) return null;
        var path = Path.ChangeExtension(a.Location, ".xml");
        if (!File.Exists(path)) return null;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in XDocument.Load(path).Descendants("member"))
        {
            var name = (string?)member.Attribute("name");
            var summary = member.Element("summary");
            if (name == null || summary == null) continue;
            var text = Flatten(summary);
            if (text.Length > 0) map[name] = text;
        }
        return map;
    }

    /// <summary>The text of a doc element on one line: references and code as code spans, white space collapsed.</summary>
    internal static string Flatten(XElement e)
    {
        var sb = new StringBuilder();
        Append(sb, e);
        return Regex.Replace(sb.ToString(), @"\s+", " ").Trim();
    }

    static void Append(StringBuilder sb, XElement e)
    {
        foreach (var node in e.Nodes())
        {
            switch (node)
            {
                case XText t:
                    sb.Append(t.Value);
                    break;
                case XElement { Name.LocalName: "see" or "seealso" } r:
                    var label = r.Value.Length > 0 ? r.Value : ((string?)r.Attribute("langword") ?? ShortName((string?)r.Attribute("cref") ?? (string?)r.Attribute("href") ?? ""));
                    sb.Append('`').Append(label).Append('`');
                    break;
                case XElement { Name.LocalName: "paramref" or "typeparamref" } p:
                    sb.Append('`').Append((string?)p.Attribute("name")).Append('`');
                    break;
                case XElement { Name.LocalName: "c" or "code" } c:
                    sb.Append('`').Append(c.Value.Trim()).Append('`');
                    break;
                case XElement other:
                    sb.Append(' ');
                    Append(sb, other);
                    sb.Append(' ');
                    break;
            }
        }
    }

    // "M:Ns.Type.Member(System.Int32)" -> "Type.Member"; "T:Ns.Type" -> "Type"
    static string ShortName(string cref)
    {
        var s = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        int paren = s.IndexOf('(');
        if (paren >= 0) s = s[..paren];
        var parts = s.Split('.');
        bool isType = cref.StartsWith("T:", StringComparison.Ordinal) || parts.Length < 2;
        var name = isType ? parts[^1] : parts[^2] + "." + parts[^1];
        return name.Replace("#ctor", "New", StringComparison.Ordinal);
    }

    /// <summary>The documentation id of a member, as the compiler writes it ("M:Ns.Type.Name(System.Int32)").</summary>
    internal static string? Id(MemberInfo m)
    {
        if (m.DeclaringType is not { } owner) return null;
        var type = TypeId(owner.IsGenericType ? owner.GetGenericTypeDefinition() : owner, forParameter: false);
        switch (m)
        {
            case ConstructorInfo c:
                return "M:" + type + ".#ctor" + Parameters(c.GetParameters());
            case MethodInfo mi:
                var def = mi.IsGenericMethod ? mi.GetGenericMethodDefinition() : mi;
                var arity = def.IsGenericMethodDefinition ? "``" + def.GetGenericArguments().Length : "";
                return "M:" + type + "." + def.Name + arity + Parameters(def.GetParameters());
            case PropertyInfo p:
                return "P:" + type + "." + p.Name + Parameters(p.GetIndexParameters());
            case FieldInfo f:
                return "F:" + type + "." + f.Name;
            case EventInfo ev:
                return "E:" + type + "." + ev.Name;
            default:
                return null;
        }
    }

    static string Parameters(ParameterInfo[] ps) =>
        ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => TypeId(p.ParameterType, forParameter: true))) + ")";

    internal static string TypeId(Type t, bool forParameter)
    {
        if (t.IsByRef) return TypeId(t.GetElementType()!, forParameter) + "@";
        if (t.IsPointer) return TypeId(t.GetElementType()!, forParameter) + "*";
        if (t.IsArray)
        {
            int rank = t.GetArrayRank();
            var dims = rank == 1 ? "[]" : "[" + string.Join(",", Enumerable.Repeat("0:", rank)) + "]";
            return TypeId(t.GetElementType()!, forParameter) + dims;
        }
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        var outer = t.IsNested ? TypeId(t.DeclaringType!.IsGenericType ? t.DeclaringType.GetGenericTypeDefinition() : t.DeclaringType, false) + "." : (t.Namespace is { Length: > 0 } ns ? ns + "." : "");
        var name = t.Name;
        if (forParameter && t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            // the arguments of an enclosing generic type come first; only this type's own go in the braces
            var args = t.GetGenericArguments();
            int own = args.Length - (t.IsNested ? t.DeclaringType!.GetGenericArguments().Length : 0);
            if (own > 0) name += "{" + string.Join(",", args.Skip(args.Length - own).Select(a => TypeId(a, true))) + "}";
        }
        return outer + name;
    }
}
