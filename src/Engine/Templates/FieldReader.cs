/*
 * Turns the JSON values of a template into .NET values and stores them by reflection in the fields
 * of components and records. ReadFields walks the field list from SerializedFields and hands each
 * value that is present to ReadValue, which picks a branch by the declared field type; elements
 * and nested records come back through the same two methods. A "where" string grows on the way
 * down (".field", "[i]") and ends up in the exception that Fail makes. The path resolver, outside
 * references and asset resolver are fixed at construction, and objects named by references must
 * already exist when a field is read.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Templates;

/// <summary>
/// Reads field values of a template into objects: numbers, booleans, strings, enums (number or name), vectors,
/// quaternions and colours as arrays, arrays and lists, nested [Serializable] records, references to objects and
/// components inside the same template ({"ref": "Child/Path", "type": "Name", "index": 0}) and assets by key
/// ({"asset": "key"}). Every failure is a <see cref="TemplateException"/> naming the place.
/// </summary>
public sealed class FieldReader
{
    /// <summary>
    /// Returns null for a path that names nothing, which ReadReference turns into a failure.
    /// </summary>
    private readonly Func<string, SceneObject?> _resolvePath;
    /// <summary>
    /// Null when the template may not refer to anything outside itself; otherwise "$ext" numbers
    /// are indexes into this list.
    /// </summary>
    private readonly IReadOnlyList<object?>? _externals;
    private readonly IAssetResolver? _assets;
    private readonly EngineConsole _console;

    internal FieldReader(string source, Func<string, SceneObject?> resolvePath, IReadOnlyList<object?>? externals, IAssetResolver? assets, EngineConsole console)
    {
        Source = source;
        _resolvePath = resolvePath;
        _externals = externals;
        _assets = assets;
        _console = console;
    }

    /// <summary>The template's path or key, for messages.</summary>
    public string Source { get; }

    /// <summary>
    /// Only makes the exception; callers throw it, which lets it stand in "??" and switch
    /// expressions.
    /// </summary>
    public TemplateException Fail(string where, string reason) => new(Source, where + ": " + reason);

    /// <summary>Sets every serialized field of <paramref name="target"/> present in <paramref name="fields"/>; missing keys keep their values, unknown keys are ignored.</summary>
    public void ReadFields(object target, JsonObject fields, string where)
    {
        foreach (var f in SerializedFields.For(target.GetType()))
        {
            // A missing key leaves the field as the constructor set it. An explicit null counts as
            // present and goes to ReadValue, where a string becomes null but a number or boolean
            // fails.
            if (!fields.TryGetPropertyValue(f.Name, out var node)) continue;
            f.SetValue(target, ReadValue(node, f.FieldType, where + "." + f.Name));
        }
    }

    public T Read<T>(JsonNode? node, string where) => (T)ReadValue(node, typeof(T), where)!;

    /// <summary>
    /// The first branch that fits the type wins, so the order matters: built-in types, then
    /// registered kinds, then collections, references, outside values, assets, and [Serializable]
    /// records last.
    /// </summary>
    public object? ReadValue(JsonNode? node, Type type, string where)
    {
        if (type == typeof(string))
        {
            if (node is null) return null;
            return Kind(node) == JsonValueKind.String ? node.GetValue<string>() : throw Fail(where, "expected a string");
        }
        if (type == typeof(bool))
        {
            return Kind(node) switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(where, "expected true or false"),
            };
        }
        if (type.IsEnum) return ReadEnum(node, type, where);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(node, type, where);
        if (type == typeof(Vector2)) { var a = Floats(node, 2, where); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) { var a = Floats(node, 3, where); return new Vector3(a[0], a[1], a[2]); }
        if (type == typeof(Vector4)) { var a = Floats(node, 4, where); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Quaternion)) return ReadRotation(node, where);
        if (type == typeof(Color)) { var a = Floats(node, 4, where); return new Color(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Color32))
        {
            var a = Floats(node, 4, where);
            return new Color32(Byte(a[0], where), Byte(a[1], where), Byte(a[2], where), Byte(a[3], where));
        }
        // The registered reader gets this FieldReader, so it can read nested values and report
        // failures with the same source and place.
        if (FieldValueKinds.TryGet(type, out var kind)) return kind.Read(this, node, where);
        // A nullable field takes null as it is and otherwise reads like its inner type, so an int?
        // accepts null or 5 but not "5".
        if (Nullable.GetUnderlyingType(type) is { } inner) return node is null ? null : ReadValue(node, inner, where);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            if (node is null) return null;
            var items = node as JsonArray ?? throw Fail(where, "expected an array");
            var elementType = type.GetElementType()!;
            // The array gets exactly as many slots as the JSON has items, replacing whatever array
            // the field held before.
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(ReadValue(items[i], elementType, where + "[" + i + "]"), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node is null) return null;
            var items = node as JsonArray ?? throw Fail(where, "expected an array");
            var elementType = type.GetGenericArguments()[0];
            // The non-generic IList lets items be added without knowing the element type at
            // compile time; Add unboxes each one.
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < items.Count; i++) list.Add(ReadValue(items[i], elementType, where + "[" + i + "]"));
            return list;
        }
        // Comes before the "$ext" test because ReadReference handles that form itself.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return ReadReference(node, type, where);
        // Must precede the asset branch: an asset without a key is written as "$ext" when cloning,
        // and ReadAsset would refuse such an object for lacking "asset".
        if (node is JsonObject ext && ext.ContainsKey("$ext")) return ReadExternal(ext, type, where);
        if (_assets is not null && _assets.CanResolve(type)) return ReadAsset(node, type, where);
        // Without a resolver for the type, a null engine object is still a valid value and must
        // not reach the failure at the end.
        if (node is null && !type.IsValueType && typeof(EngineObject).IsAssignableFrom(type)) return null;
        // An asset key that nobody can resolve gives a warning and a default value instead of
        // stopping the whole instantiation.
        if (node is JsonObject o && o.ContainsKey("asset"))
        {
            _console.Add(ConsoleEntryKind.Warning, $"Template '{Source}' {where}: no asset resolver for {type.Name}; the field keeps its default.");
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        // A class needs a parameterless constructor because the record is created empty and then
        // filled; a struct can be created without one.
        if (type.IsDefined(typeof(SerializableAttribute), false) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            if (node is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
            var obj = node as JsonObject ?? throw Fail(where, "expected an object");
            // Kept as object on purpose: for a struct this is the box, and ReadFields sets the
            // fields inside it. Unboxing to a typed variable first would fill a copy.
            var record = Activator.CreateInstance(type)!;
            ReadFields(record, obj, where);
            return record;
        }
        throw Fail(where, "fields of type " + type.Name + " cannot be read from a template");
    }

    /// <summary>
    /// The item count chooses the form: three numbers are Euler degrees, anything else must be
    /// exactly four quaternion parts. Used for Quaternion fields as well as for a node's own
    /// rotation.
    /// </summary>
    public Quaternion ReadRotation(JsonNode? node, string where)
    {
        var items = node as JsonArray ?? throw Fail(where, "expected [x, y, z] Euler degrees or [x, y, z, w]");
        if (items.Count == 3)
        {
            var e = Floats(node, 3, where);
            return Transform.FromEuler(new Vector3(e[0], e[1], e[2]));
        }
        var q = Floats(node, 4, where);
        var rot = new Quaternion(q[0], q[1], q[2], q[3]);
        // Normalizing divides by the length, so lengths below 0.0001 (squared 1e-8) are refused.
        // [0, 0, 0, 2] has squared length 4 and becomes [0, 0, 0, 1].
        if (rot.LengthSquared() < 1e-8f) throw Fail(where, "a rotation quaternion cannot be zero");
        return Quaternion.Normalize(rot);
    }

    private object ReadEnum(JsonNode? node, Type type, string where)
    {
        if (Kind(node) == JsonValueKind.String)
        {
            var text = node!.GetValue<string>();
            // TryParse also accepts numeric text and comma-separated names, so IsDefined then
            // requires that the result is a declared value.
            if (Enum.TryParse(type, text, ignoreCase: false, out var named) && Enum.IsDefined(type, named!)) return named!;
            throw Fail(where, $"'{text}' is not a value of {type.Name}");
        }
        // Numbers are not checked against the declared values, so a flags combination such as 1 |
        // 4 = 5 can be read even when 5 has no name.
        if (Integer(node, out long n)) return Enum.ToObject(type, n);
        throw Fail(where, "expected a number or a name of " + type.Name);
    }

    /// <summary>
    /// Expects a node parsed from text, since the value is taken as a JsonElement. The element's
    /// getters do the range checks and throw FormatException when the number does not fit: 300 or
    /// 1.5 for a byte ends as a failure naming the place.
    /// </summary>
    private object ReadNumber(JsonNode? node, Type type, string where)
    {
        if (Kind(node) != JsonValueKind.Number) throw Fail(where, "expected a number");
        var el = node!.GetValue<JsonElement>();
        try
        {
            if (type == typeof(float)) return (float)el.GetDouble();
            if (type == typeof(double)) return el.GetDouble();
            if (type == typeof(decimal)) return el.GetDecimal();
            if (type == typeof(int)) return el.GetInt32();
            if (type == typeof(long)) return el.GetInt64();
            if (type == typeof(short)) return el.GetInt16();
            if (type == typeof(byte)) return el.GetByte();
            if (type == typeof(uint)) return el.GetUInt32();
            if (type == typeof(ulong)) return el.GetUInt64();
            if (type == typeof(ushort)) return el.GetUInt16();
            if (type == typeof(sbyte)) return el.GetSByte();
            // A char is stored as its UTF-16 code, so 65 reads as 'A'.
            if (type == typeof(char)) return (char)el.GetUInt16();
        }
        catch (FormatException)
        {
            throw Fail(where, "the number " + el.GetRawText() + " does not fit a " + type.Name);
        }
        // Reached by primitives with no line above, such as IntPtr.
        throw Fail(where, "fields of type " + type.Name + " cannot be read from a template");
    }

    /// <summary>
    /// Finds the object by path first, then, for component fields, the component on it. {"ref":
    /// "Arm", "index": 1} gives the second component on "Arm" that fits the field's type.
    /// </summary>
    private object? ReadReference(JsonNode? node, Type type, string where)
    {
        if (node is null) return null;
        var o = node as JsonObject ?? throw Fail(where, "expected null or {\"ref\": path}");
        if (o.ContainsKey("$ext")) return ReadExternal(o, type, where);
        if (!o.TryGetPropertyValue("ref", out var refNode) || Kind(refNode) != JsonValueKind.String)
            throw Fail(where, "expected {\"ref\": path}");
        var path = refNode!.GetValue<string>();
        var target = _resolvePath(path) ?? throw Fail(where, $"no object at '{path}' in this template");
        if (type == typeof(SceneObject)) return target;
        // Without "type" the field's own type is searched for; with it, the search narrows to the
        // registered type, which must still be assignable to the field.
        var componentType = type;
        if (o.TryGetPropertyValue("type", out var typeNode) && typeNode is not null)
        {
            var name = Kind(typeNode) == JsonValueKind.String ? typeNode.GetValue<string>() : throw Fail(where, "\"type\" must be a string");
            if (!ComponentRegistry.TryGetType(name, out componentType)) throw Fail(where, $"component type '{name}' is not registered");
            if (!type.IsAssignableFrom(componentType)) throw Fail(where, $"'{name}' does not fit a field of type {type.Name}");
        }
        int index = 0;
        if (o.TryGetPropertyValue("index", out var indexNode) && indexNode is not null)
        {
            if (!Integer(indexNode, out long ix) || ix < 0) throw Fail(where, "\"index\" must be a non-negative integer");
            index = (int)ix;
        }
        for (int i = 0, seen = 0; i < target.ComponentCount; i++)
        {
            var c = target.GetComponentAt(i);
            // The counter moves only on a match because && stops early. With index 1 and fitting
            // components in slots 1 and 3, slot 1 raises it from 0 to 1 and slot 3 is returned.
            if (componentType.IsInstanceOfType(c) && seen++ == index) return c;
        }
        throw Fail(where, $"no {componentType.Name} (index {index}) on '{path}'");
    }

    /// <summary>
    /// Fails when the reader was given no outside references, or when the number is not a valid
    /// index. A null entry is returned as null; other entries must be instances of the field's
    /// type.
    /// </summary>
    private object? ReadExternal(JsonObject o, Type type, string where)
    {
        if (_externals is null || !Integer(o["$ext"], out long i) || i < 0 || i >= _externals.Count)
            throw Fail(where, "a reference outside the template is not allowed here");
        var value = _externals[(int)i];
        if (value is not null && !type.IsInstanceOfType(value)) throw Fail(where, "the outside reference does not fit " + type.Name);
        return value;
    }

    private object? ReadAsset(JsonNode? node, Type type, string where)
    {
        if (node is null) return null;
        if (node is not JsonObject o || !o.TryGetPropertyValue("asset", out var keyNode) || Kind(keyNode) != JsonValueKind.String)
            throw Fail(where, "expected null or {\"asset\": key}");
        var key = keyNode!.GetValue<string>();
        var asset = _assets!.Resolve(type, key);
        // A missing asset is only a warning and leaves null, while an asset of the wrong type is a
        // failure, because storing it in the field would throw.
        if (asset is null) _console.Add(ConsoleEntryKind.Warning, $"Template '{Source}' {where}: asset '{key}' ({type.Name}) not found.");
        else if (!type.IsInstanceOfType(asset)) throw Fail(where, $"asset '{key}' is a {asset.GetType().Name}, not a {type.Name}");
        return asset;
    }

    /// <summary>Exactly <paramref name="count"/> numbers of a JSON array.</summary>
    public float[] Floats(JsonNode? node, int count, string where)
    {
        var items = node as JsonArray;
        // The length must match exactly: a Vector3 with two or four numbers is refused, not padded
        // or cut.
        if (items is null || items.Count != count) throw Fail(where, $"expected an array of {count} numbers");
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (Kind(items[i]) != JsonValueKind.Number) throw Fail(where, $"expected an array of {count} numbers");
            result[i] = (float)items[i]!.GetValue<JsonElement>().GetDouble();
        }
        return result;
    }

    /// <summary>
    /// Refuses instead of rounding or clamping: 128 passes, 127.5 and 256 fail.
    /// </summary>
    private byte Byte(float v, string where)
        => v is >= 0 and <= 255 && v == MathF.Floor(v) ? (byte)v : throw Fail(where, "colour bytes are whole numbers 0..255");

    /// <summary>
    /// The JsonObject indexer gives null both for a missing key and for a JSON null, so both report
    /// as Null here and callers need no null test of their own.
    /// </summary>
    internal static JsonValueKind Kind(JsonNode? node) => node is null ? JsonValueKind.Null : node.GetValueKind();

    /// <summary>
    /// False for fractions, non-numbers, null and values beyond the long range; callers check
    /// narrower ranges themselves.
    /// </summary>
    internal static bool Integer(JsonNode? node, out long value)
    {
        value = 0;
        return Kind(node) == JsonValueKind.Number && node!.GetValue<JsonElement>().TryGetInt64(out value);
    }

    internal static bool IsReferenceType(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// This is the cached array itself, shared by all callers, so it must not be changed.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type t) => SerializedFields.For(t);
}
