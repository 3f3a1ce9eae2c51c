/*
 * Captures the fields of live objects as JSON nodes. WriteFields skips fields whose declared type
 * IsWritable rejects and passes the rest to WriteValue, which calls itself for elements and
 * WriteFields for nested records. References to objects and components go through Reference, which
 * asks the supplied function for a path and falls back to External when there is none. The
 * outside-reference list decides the mode: with it, such values are kept in memory and written as
 * an index; without it, they become null.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine.Templates;

/// <summary>
/// Writes field values the way <see cref="FieldReader"/> reads them. References to objects inside the written tree
/// become relative paths; references outside it are kept in memory for cloning, or written as null with a warning.
/// </summary>
public sealed class FieldWriter
{
    /// <summary>
    /// Returns null for an object outside the written tree, and "" for its root, so only null may
    /// be taken as outside.
    /// </summary>
    private readonly Func<SceneObject, string?> _pathOf;
    /// <summary>
    /// Owned by the caller, who passes the filled list on to the reading side; its order must not
    /// change, because the JSON holds indexes into it.
    /// </summary>
    private readonly List<object?>? _externals;
    private readonly IAssetResolver? _assets;
    private readonly EngineConsole _console;

    internal FieldWriter(Func<SceneObject, string?> pathOf, List<object?>? externals, IAssetResolver? assets, EngineConsole console)
    {
        _pathOf = pathOf;
        _externals = externals;
        _assets = assets;
        _console = console;
    }

    /// <summary>
    /// A component's OnBeforeCapture runs before its fields are read, so what it updates is
    /// included. Nested records come through here too, without that call.
    /// </summary>
    public JsonObject WriteFields(object source)
    {
        var o = new JsonObject();
        (source as Component)?.OnBeforeCapture();
        foreach (var f in SerializedFields.For(source.GetType()))
        {
            // A skipped field leaves no key, so reading keeps the value its constructor gave it.
            if (!IsWritable(f.FieldType)) continue;
            o[f.Name] = WriteValue(f.GetValue(source), f.FieldType);
        }
        return o;
    }

    /// <summary>
    /// Looks at the runtime value first, which also covers nullable fields, since a boxed int? is a
    /// plain int. The declared type matters only for assets and collections.
    /// </summary>
    public JsonNode? WriteValue(object? value, Type type)
    {
        switch (value)
        {
            case null: return null;
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            // Written as a number, so flag combinations without a name survive: 1 | 4 is stored as
            // 5.
            case Enum e: return JsonValue.Create(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case decimal m: return JsonValue.Create(m);
            case char c: return JsonValue.Create((int)c);
            case Vector2 v: return Arr(v.X, v.Y);
            case Vector3 v: return Arr(v.X, v.Y, v.Z);
            case Vector4 v: return Arr(v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Arr(q.X, q.Y, q.Z, q.W);
            case Color c: return Arr(c.R, c.G, c.B, c.A);
            case Color32 c: return new JsonArray(c.R, c.G, c.B, c.A);
        }
        if (FieldValueKinds.TryGet(value.GetType(), out var kind)) return kind.Write(value);
        // Only integer types are left here. IntPtr and UIntPtr are primitive too but cannot be
        // converted, which is why IsWritable rejects them.
        if (type.IsPrimitive || value.GetType().IsPrimitive)
            return JsonValue.Create(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        if (value is SceneObject so) return Reference(so, null, value);
        if (value is Component comp) return Reference(comp.OwnerOrNull, comp, value);
        if (_assets is not null && _assets.CanResolve(type))
        {
            var key = _assets.GetKey(value);
            // An asset without a key falls through to the later branches and may end up as an
            // outside reference.
            if (key is not null) return new JsonObject { ["asset"] = key };
        }
        if (value is IList list && (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var a = new JsonArray();
            foreach (var item in list) a.Add(WriteValue(item, elementType));
            return a;
        }
        var t = value.GetType();
        if (t.IsDefined(typeof(SerializableAttribute), false)) return WriteFields(value);
        return External(value);
    }

    /// <summary>
    /// Gives {"ref": path}, plus the type name and index for a component. An unregistered component
    /// type gets no "type", and the reader then searches by the field's type.
    /// </summary>
    private JsonNode? Reference(SceneObject? owner, Component? component, object value)
    {
        var path = owner is null ? null : _pathOf(owner);
        if (path is null) return External(value);
        var r = new JsonObject { ["ref"] = path };
        if (component is not null)
        {
            if (ComponentRegistry.TryGetName(component.GetType(), out var name)) r["type"] = name;
            int index = 0;
            for (int i = 0; i < owner!.ComponentCount; i++)
            {
                var c = owner.GetComponentAt(i);
                if (c == component) break;
                // Counts earlier components of exactly the same type, so the first needs no index
                // and the second gets 1.
                if (c.GetType() == component.GetType()) index++;
            }
            if (index > 0) r["index"] = index;
        }
        return r;
    }

    internal bool KeepsOutsideReferences => _externals is not null;

    /// <summary>
    /// Requires the list; callers test KeepsOutsideReferences first. Returns the index of the added
    /// value, 0 for the first.
    /// </summary>
    internal int AddExternal(object value)
    {
        _externals!.Add(value);
        return _externals.Count - 1;
    }

    private JsonNode? External(object value)
    {
        if (_externals is not null)
        {
            // The same object may be added more than once; each entry is looked up only by its own
            // index.
            _externals.Add(value);
            return new JsonObject { ["$ext"] = _externals.Count - 1 };
        }
        _console.Add(ConsoleEntryKind.Warning, "Template writer: a reference to '" + value + "' outside the written objects was written as null.");
        return null;
    }

    private static JsonArray Arr(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(v);
        return a;
    }

    // The types a template carries; fields of other types (delegates, dictionaries...) are neither written nor cloned.
    private bool IsWritable(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Color32)) return true;
        if (FieldValueKinds.TryGet(t, out _)) return true;
        if (Nullable.GetUnderlyingType(t) is { } inner) return IsWritable(inner);
        if (t.IsArray) return t.GetArrayRank() == 1 && IsWritable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsWritable(t.GetGenericArguments()[0]);
        // Accepted even without an asset resolver, since WriteValue can still produce a path, an
        // outside index or null.
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (_assets is not null && _assets.CanResolve(t)) return true;
        // Asks for a parameterless constructor because FieldReader creates the record empty before
        // filling it.
        return t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);
    }
}
