using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;
using Engine.Templates;

namespace Client.App;

/// <summary>
/// The components templates and scenes may name, as the client registers them: each name with the summary of its
/// type's doc comment and the fields a template can set, in the JSON form the template reader takes, plus the records
/// those fields hold. The copy in docs/ is compared with what the registry gives by a test, so it cannot drift.
/// </summary>
public static class ComponentReference
{
    public const string FileName = "Components.md";

    // Asset fields are what the bundles resolve in the running client.
    #pragma warning disable IDE1006 // the system's given name
    static readonly Client.Assets.BundleAssetResolver Assets = new();
    #pragma warning restore IDE1006

    /// <summary>The reference for every registration the client makes (the engine's, the client's and the world's).</summary>
    public static string Generate()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Component).Module.ModuleHandle);
        ClientWiring.RunModuleInitializers();
        AppComponents.Register();
        return Write(ComponentRegistry.Registered());
    }

    public static string Write(IReadOnlyList<(string Name, Type Type)> registered)
    {
        var docs = new DocComments();
        var sb = new StringBuilder();
        sb.Append("# Components\n\n");
        sb.Append("Generated from the component registry (every name the client registers); do not edit by hand. ");
        sb.Append("Regenerate with `GAMECLIENT_WRITE_SCRIPT_API=1 dotnet test tests/App.Tests --filter ScriptApiReference`. ");
        sb.Append("How templates and scenes use these is in `content-format.md`.\n\n");
        sb.Append("A component is `{\"type\": NAME, \"enabled\": true, \"fields\": {...}}` in a node's `components`; `fields` sets any of ");
        sb.Append("the fields below and leaves the others at their defaults (keys that are not fields are ignored). ");
        sb.Append("Fields of other types than those listed cannot be set from a template.\n\n");
        var records = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var primary = new Dictionary<Type, string>();
        foreach (var (name, type) in registered)
            if (ComponentRegistry.TryGetName(type, out var first)) primary[type] = first;
        foreach (var (name, type) in registered)
        {
            sb.Append("## ").Append(name).Append("\n\n");
            if (primary.TryGetValue(type, out var first) && first != name)
            {
                sb.Append("Another name of `").Append(first).Append("`, read the same way; templates are written with `").Append(first).Append("`.\n\n");
                continue;
            }
            if (docs.Summary(type) is { } about) sb.Append(about).Append("\n\n");
            AppendFields(sb, type, docs, records);
            sb.Append('\n');
        }
        if (records.Count > 0)
        {
            sb.Append("# Records\n\n");
            sb.Append("Values of these fields are JSON objects of the record's own fields.\n\n");
            // records named by records are added while the list is written
            var done = new HashSet<string>(StringComparer.Ordinal);
            while (records.Keys.FirstOrDefault(k => !done.Contains(k)) is { } next)
            {
                done.Add(next);
                var type = records[next];
                sb.Append("## ").Append(next).Append("\n\n");
                if (docs.Summary(type) is { } about) sb.Append(about).Append("\n\n");
                AppendFields(sb, type, docs, records);
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    static void AppendFields(StringBuilder sb, Type type, DocComments docs, SortedDictionary<string, Type> records)
    {
        int n = 0;
        foreach (var f in ComponentRegistry.TemplateFields(type))
        {
            if (Shape(f.FieldType, records) is not { } shape) continue;
            n++;
            sb.Append("- `").Append(f.Name).Append("`: ").Append(shape);
            if (docs.Summary(f) is { } doc) sb.Append(" — ").Append(DocComments.FirstSentence(doc));
            sb.Append('\n');
        }
        if (n == 0) sb.Append("- (no fields a template sets)\n");
    }

    /// <summary>How a value of <paramref name="t"/> is written in a template, or null when the reader cannot read it.</summary>
    internal static string? Shape(Type t, SortedDictionary<string, Type> records)
    {
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "true or false";
        if (t.IsEnum)
        {
            var names = Enum.GetNames(t);
            return names.Length <= 8
                ? t.Name + " (" + string.Join(", ", names) + ", or its number)"
                : t.Name + " (a name or its number)";
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive) return t == typeof(char) ? "integer (a character code)" : "integer";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "[x, y, z] Euler degrees, or [x, y, z, w]";
        if (t == typeof(Color)) return "[r, g, b, a], each 0..1";
        if (t == typeof(Color32)) return "[r, g, b, a], each 0..255";
        if (t == typeof(Engine.Animation.AnimationCurve)) return "curve [[time, value] or [time, value, in, out], ...]";
        if (Nullable.GetUnderlyingType(t) is { } inner) return Shape(inner, records) is { } s ? s + " or null" : null;
        if (t.IsArray && t.GetArrayRank() == 1) return Shape(t.GetElementType()!, records) is { } e ? "array of " + e : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Shape(t.GetGenericArguments()[0], records) is { } l ? "array of " + l : null;
        if (t == typeof(SceneObject)) return "{\"ref\": path} (an object in the same template or scene)";
        if (typeof(Component).IsAssignableFrom(t)) return "{\"ref\": path, \"type\": component name} (" + t.Name + ", in the same template or scene)";
        if (Assets.CanResolve(t)) return "{\"asset\": key} (" + t.Name + ")";
        if (typeof(EngineObject).IsAssignableFrom(t)) return null;
        if (t.IsDefined(typeof(SerializableAttribute), false) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null))
        {
            // a record's short name, unless another record already goes by it
            var key = records.TryGetValue(t.Name, out var other) && other != t ? t.FullName!.Replace('+', '.') : t.Name;
            records.TryAdd(key, t);
            return "record " + key;
        }
        return null;
    }
}
