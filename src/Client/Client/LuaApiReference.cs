using System.Reflection;
using System.Text;
using Client.Lua;

namespace Client.App;

/// <summary>
/// The script API as scripts see it, written from the binding tables of a host: every exposed class and enum with
/// its members and their signatures, the global functions and the modules, each class and member with the summary of
/// its doc comment (a member's first sentence). The copy in content/ is compared with what the bindings give by a
/// test, so it cannot drift.
/// </summary>
public static class LuaApiReference
{
    public const string FileName = "ScriptApi.md";

    /// <summary>A host with every registration the client makes, as the running client has it.</summary>
    public static string Generate()
    {
        LuaBindings.AddClientRegistrations();
        using var host = new LuaHost();
        LuaBindings.Register(host);
        return Write(host);
    }

    public static string Write(LuaHost host)
    {
        var docs = new DocComments();
        var sb = new StringBuilder();
        sb.Append("# Script API\n\n");
        sb.Append("Generated from the Lua binding tables (`LuaBindings` and the registrations it runs); do not edit by hand. ");
        sb.Append("Regenerate with `GAMECLIENT_WRITE_SCRIPT_API=1 dotnet test tests/App.Tests --filter ScriptApiReference`.\n\n");
        sb.Append("Calls on objects use `:` (`button.onClick:AddListener(f)`), static members and enum values `.` ");
        sb.Append("(`Util.GetTime()`, `LoadOption.DefaultAuto`). Integers and numbers are Lua numbers, enums are integers, ");
        sb.Append("byte arrays are strings, arrays and lists are 1-based tables, vectors are tables `{x, y[, z]}`, colours `{r, g, b, a}`, ");
        sb.Append("callbacks are functions.\n\n");
        sb.Append("Chunks load as text only, by every path (`load`, also with a reader function, `loadfile`, `dofile`, `require`); ");
        sb.Append("`debug` has `traceback` only. A native member that would build more than the scripts' memory cap leaves fails with ");
        sb.Append("the Lua memory error (\"not enough memory\"); what the scripts keep in the preferences counts against the cap.\n\n");
        sb.Append("## Modules\n\n");
        sb.Append("- `pb` (global too): protobuf encode and decode by message schema.\n");
        sb.Append("- `lpeg` (global too): the system's lua-lpeg module.\n");
        sb.Append("- `bit` (global too): the system's lua-bitop module, 32-bit operations with signed results.\n");
        sb.Append("- `socket.core` (through `require`): `gettime()`.\n");
        sb.Append("- `cjson`, `cjson.safe` (through `require`): the system's lua-cjson module (`encode`, `decode`, `null`, `new` and the settings); ");
        sb.Append("decoded integral numbers up to 2^53 are integers, the depth limits are at most 1000, and what `encode` or `decode` would build ");
        sb.Append("must fit under the memory cap.\n\n");
        sb.Append("## Global functions\n\n");
        foreach (var f in host.GlobalFunctions) sb.Append("- `").Append(f).Append("(...)`\n");
        sb.Append('\n');
        sb.Append("## Classes and enums\n\n");
        foreach (var b in host.Bindings)
        {
            sb.Append("### ").Append(b.Name).Append("\n\n");
            if (docs.Summary(b.Type) is { } about) sb.Append(about).Append("\n\n");
            var baseName = BaseOf(host, b.Type);
            if (b.Type.IsEnum) sb.Append("Enum.\n\n");
            else if (baseName != null) sb.Append("Inherits the members of `").Append(baseName).Append("`.\n\n");
            foreach (var (line, doc) in Lines(host, b, docs))
            {
                sb.Append("- ").Append(line);
                if (doc != null) sb.Append(" — ").Append(DocComments.FirstSentence(doc));
                sb.Append('\n');
            }
            if (b.Described.Count == 0) sb.Append("- (no members: identity only)\n");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static IEnumerable<(string Line, string? Doc)> Lines(LuaHost host, LuaClassBinding b, DocComments docs)
    {
        Func<Type, string?> bound = host.BoundName;
        foreach (var (name, info, isStatic, readOnly) in b.Described)
        {
            string target = isStatic ? b.Name + "." : "obj:";
            string field = isStatic ? b.Name + "." : "obj.";
            switch (info)
            {
                case long value:
                    yield return ("`" + b.Name + "." + name + "` = " + value.ToString(System.Globalization.CultureInfo.InvariantCulture), NamedDoc(docs, b.Type, name));
                    break;
                case MethodBase[] overloads:
                    foreach (var m in overloads) yield return ("`" + target + Signature(name, m, bound) + "`", docs.Summary(m));
                    break;
                case PropertyInfo p:
                    yield return ("`" + field + name + "`: " + TypeName(p.PropertyType, bound) + (readOnly ? " (read-only)" : ""), docs.Summary(p));
                    break;
                case FieldInfo f:
                    yield return ("`" + field + name + "`: " + TypeName(f.FieldType, bound) + (readOnly ? " (read-only)" : ""), docs.Summary(f));
                    break;
                case "get":
                    yield return ("`" + field + name + "` (read)", NamedDoc(docs, b.Type, name));
                    break;
                case "set":
                    yield return ("`" + field + name + "` (write)", NamedDoc(docs, b.Type, name));
                    break;
                default:
                    yield return ("`" + target + name + "(...)`", NamedDoc(docs, b.Type, name));
                    break;
            }
        }
    }

    // A hand-written binding stands for the type's member of the same name, when there is one (and only one).
    static string? NamedDoc(DocComments docs, Type t, string name)
    {
        var found = t.GetMember(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy);
        return found.Length == 1 ? docs.Summary(found[0]) : null;
    }

    static string? BaseOf(LuaHost host, Type t)
    {
        for (var bt = t.BaseType; bt != null; bt = bt.BaseType)
            foreach (var b in host.Bindings) if (b.Type == bt) return b.Name;
        return null;
    }

    /// <summary>The name a script sees for a value of this type.</summary>
    internal static string TypeName(Type t, Func<Type, string?> bound)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return TypeName(under, bound) + "?";
        if (t == typeof(void)) return "nothing";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(char)) return "string";
        if (t == typeof(byte[])) return "string (bytes)";
        if (t.IsEnum) return "integer (" + (bound(t) ?? t.Name) + ")";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive) return "integer";
        if (t == typeof(object)) return "any";
        if (t == typeof(System.Numerics.Vector2)) return "{x, y}";
        if (t == typeof(System.Numerics.Vector3)) return "{x, y, z}";
        if (t == typeof(Engine.Color)) return "{r, g, b, a}";
        if (t == typeof(LuaFunctionRef) || typeof(Delegate).IsAssignableFrom(t)) return "function" + DelegateArgs(t, bound);
        if (t == typeof(LuaTableRef)) return "table";
        if (t.IsArray) return "{" + TypeName(t.GetElementType()!, bound) + "}";
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var g && (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>)))
            return "{" + TypeName(t.GetGenericArguments()[0], bound) + "}";
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var d && (d == typeof(Dictionary<,>) || d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>)))
            return "{[" + TypeName(t.GetGenericArguments()[0], bound) + "] = " + TypeName(t.GetGenericArguments()[1], bound) + "}";
        return bound(t) ?? t.Name;
    }

    static string DelegateArgs(Type t, Func<Type, string?> bound)
    {
        var invoke = t.GetMethod("Invoke");
        if (invoke == null || t == typeof(LuaFunctionRef)) return "";
        var ps = invoke.GetParameters();
        var s = "(" + string.Join(", ", ps.Select(p => TypeName(p.ParameterType, bound))) + ")";
        return invoke.ReturnType == typeof(void) ? s : s + " → " + TypeName(invoke.ReturnType, bound);
    }

    internal static string Signature(string name, MethodBase m, Func<Type, string?> bound)
    {
        var ps = m.GetParameters().Select(p =>
        {
            var text = p.Name + ": " + TypeName(p.IsDefined(typeof(ParamArrayAttribute), false) ? p.ParameterType.GetElementType()! : p.ParameterType, bound);
            if (p.IsDefined(typeof(ParamArrayAttribute), false)) return "..." + text;
            return p.IsOptional ? text + " = " + Literal(p.DefaultValue) : text;
        });
        var ret = m is MethodInfo mi ? mi.ReturnType : m.DeclaringType!;
        var s = name + "(" + string.Join(", ", ps) + ")";
        return ret == typeof(void) ? s : s + " → " + TypeName(ret, bound);
    }

    static string Literal(object? v) => v switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "nil",
    };
}
