/*
 * Parses, checks, captures, clones and instantiates object trees held as JSON. Text passes through
 * ParseObject and CheckNode first, and the building methods rely on those checks when they cast
 * without testing. BuildAll, shared with scene files, works in passes: create the objects, read
 * transforms, read component fields, activate the roots. Clone joins both directions: Capture
 * writes the live tree, the text is parsed again, and the list of outside values filled while
 * writing goes to the reading side, where numbers in the JSON index into it.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Templates;

/// <summary>
/// An object template: a JSON tree of nodes {name, active, layer, tag, transform (or another registered transform key),
/// components [{type, fields}], children [...]}, checked when it is read. Instantiating builds the objects inactive,
/// reads every component's fields (references resolve by path relative to the template root, "" being the root),
/// and then activates the root, so creation hooks see their fields. Immutable; instantiate as often as needed.
/// </summary>
public sealed class Template
{
    public const string FileExtension = ".template";

    /// <summary>
    /// Used in clones for components of unregistered types: its value is the index of the
    /// component's Type in the outside-reference list.
    /// </summary>
    private const string TypeRefKey = "$typeRef";

    /// <summary>Template and scene files larger than this are refused unread.</summary>
    public static long MaxFileBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>
    /// Depth counts arrays as well as objects: the root is at depth 1, its "children" array at 2
    /// and a child node at 3. The limit therefore also bounds the recursion of the methods that
    /// walk the nodes.
    /// </summary>
    private static readonly JsonDocumentOptions _parseOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    /// <summary>
    /// Read by every instantiation and never changed by one, which is what makes repeated use
    /// possible. A JsonNode is mutable, so do not hand it out.
    /// </summary>
    private readonly JsonObject _root;
    /// <summary>
    /// Null except for the template that Clone makes; holds both outside objects and component
    /// types.
    /// </summary>
    private readonly IReadOnlyList<object?>? _externals;

    private Template(string source, JsonObject root, IReadOnlyList<object?>? externals)
    {
        Source = source;
        _root = root;
        _externals = externals;
    }

    /// <summary>The path or key the template was read from.</summary>
    public string Source { get; }

    /// <summary>The root node's name.</summary>
    public string Name => (string)_root["name"]!;

    /// <summary>Parses and checks a template; throws <see cref="TemplateException"/> naming <paramref name="source"/> and the reason.</summary>
    public static Template Parse(string json, string source)
    {
        var root = ParseObject(json, source);
        // No outside references are passed, so a file cannot use the type-index form and must name
        // registered types.
        CheckNode(root, source, "");
        return new Template(source, root, null);
    }

    /// <summary>Reads and checks a template file.</summary>
    /// <param name="maxBytes">Refuse larger files; default <see cref="MaxFileBytes"/>.</param>
    public static Template Load(string path, long? maxBytes = null) => Parse(ReadCapped(path, maxBytes), path);

    /// <summary>
    /// Compares the file's length before reading, so an oversized file is never loaded into memory.
    /// A missing file raises FileNotFoundException, which is an IOException, and so also becomes a
    /// TemplateException; other errors, such as an empty path, pass through.
    /// </summary>
    internal static string ReadCapped(string path, long? maxBytes = null)
    {
        try
        {
            long limit = maxBytes ?? MaxFileBytes;
            var length = new FileInfo(path).Length;
            // The limit itself is allowed: by default 16,777,216 bytes pass and one more is
            // refused.
            if (length > limit)
                throw new TemplateException(path, $"the file has {length} bytes, more than the limit of {limit}");
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(path, "cannot be read: " + e.Message, e);
        }
    }

    /// <summary>Like <see cref="Load"/>, but logs the refusal to the console and returns null.</summary>
    public static Template? TryLoad(string path, EngineConsole? console = null)
    {
        try
        {
            return Load(path);
        }
        catch (TemplateException e)
        {
            (console ?? EngineConsole.Current).Add(ConsoleEntryKind.Error, e.Message);
            return null;
        }
    }

    /// <summary>The JSON text of this template (outside references, if any, are written as null).</summary>
    public string ToJson(bool indented = true) => _root.ToJsonString(new JsonSerializerOptions { WriteIndented = indented });

    // ---- writing ----

    /// <summary>Captures a live object tree as a template for files (references outside the tree become null).</summary>
    public static Template FromObject(SceneObject root, IAssetResolver? assets = null)
        => new(root.Name, Capture(root, null, assets ?? root.Host.AssetResolver, root.Host.Console), null);

    /// <summary>Deep-copies a live object tree: references inside it are remapped to the copy, others are shared.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        // Filled during capture and then needed by the check, the template and its field reader;
        // all of them must get this same list or the indexes point nowhere.
        var externals = new List<object?>();
        var host = original.Host;
        var json = Capture(original, externals, host.AssetResolver, host.Console);
        // Re-read from text so cloning takes exactly the path files take.
        var parsed = ParseObject(json.ToJsonString(), original.Name);
        // With the list passed in, the check accepts type indexes and verifies that each one
        // points at a Type.
        CheckNode(parsed, original.Name, "", externals);
        var template = new Template(original.Name, parsed, externals);
        var copy = template.Instantiate(parent, host.AssetResolver);
        if (worldPositionStays && parent is not null)
        {
            // Done after Instantiate because world values can only be set once the copy hangs
            // under its parent. Position and rotation are copied; the scale stays the captured
            // local one.
            copy.Transform.Position = original.Transform.Position;
            copy.Transform.Rotation = original.Transform.Rotation;
        }
        return copy;
    }

    /// <summary>Clones the component's object and returns the matching component of the copy.</summary>
    public static T Clone<T>(T original, Transform? parent = null) where T : Component => EngineObject.Instantiate(original, parent);

    // The scene core's Instantiate copies through here, without a set-up call.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterCloner() => EngineObject.Cloner = static (o, parent) => Clone(o, parent);
#pragma warning restore CA2255

    /// <summary>
    /// The writer's path function is bound to this root, so an object counts as inside exactly when
    /// climbing from it reaches the root.
    /// </summary>
    private static JsonObject Capture(SceneObject root, List<object?>? externals, IAssetResolver? assets, EngineConsole console)
    {
        var writer = new FieldWriter(o => RelativePath(root, o), externals, assets, console);
        return CaptureNode(root, writer);
    }

    /// <summary>
    /// Writes the node, its transform, components and children, in that order, and recurses. Layer
    /// 0, the default tag, enabled components and empty lists are left out, as reading treats a
    /// missing key as the default.
    /// </summary>
    private static JsonObject CaptureNode(SceneObject o, FieldWriter writer)
    {
        var node = new JsonObject { ["name"] = o.Name, ["active"] = o.ActiveSelf };
        if (o.Layer != 0) node["layer"] = o.Layer;
        if (o.Tag != SceneObject.DefaultTag) node["tag"] = o.Tag;
        var t = o.Transform;
        var kind = TransformKinds.For(t.GetType());
        var tn = new JsonObject
        {
            ["position"] = writer.WriteValue(t.LocalPosition, typeof(Vector3)),
            ["rotation"] = writer.WriteValue(t.LocalRotation, typeof(Quaternion)),
            ["scale"] = writer.WriteValue(t.LocalScale, typeof(Vector3)),
        };
        // A transform kind with its own writer adds its extra keys itself; otherwise the
        // serialized fields are moved in beside position, rotation and scale.
        if (kind.Writer is not null) kind.Writer(t, tn, writer);
        else
        {
            var extra = writer.WriteFields(t);
            // A JsonNode can have only one parent, so each value is removed from "extra" before it
            // is put into the transform node. The keys are copied to a list first because removing
            // while enumerating would throw.
            foreach (var key in extra.Select(kv => kv.Key).ToList())
            {
                var v = extra[key];
                extra.Remove(key);
                tn[key] = v;
            }
        }
        // The key tells KindOf which transform type to create when the node is read back.
        node[kind.Key] = tn;

        var components = new JsonArray();
        // Starts at 1 because the transform has been written above under its own key; CheckNode
        // refuses transforms in the component list.
        for (int i = 1; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (c.IsDestroyed) continue;
            JsonObject cn;
            if (ComponentRegistry.TryGetName(c.GetType(), out var typeName))
            {
                cn = new JsonObject { ["type"] = typeName };
            }
            else if (writer.KeepsOutsideReferences)
            {
                // A clone never goes through text from outside, so any component type may be copied.
                cn = new JsonObject { [TypeRefKey] = writer.AddExternal(c.GetType()) };
            }
            else
            {
                // Text for files can only name registered types, so the component is dropped with
                // a warning rather than failing the capture.
                o.Host.Console.Add(ConsoleEntryKind.Warning, "Template writer: component " + c.GetType().Name + " on '" + o.Name + "' is not registered and was left out.");
                continue;
            }
            if (!c.Enabled) cn["enabled"] = false;
            cn["fields"] = writer.WriteFields(c);
            components.Add(cn);
        }
        if (components.Count > 0) node["components"] = components;

        if (t.ChildCount > 0)
        {
            var children = new JsonArray();
            // Sibling order must be kept: "#i" path segments and ReadTransforms both find children
            // by position.
            for (int i = 0; i < t.ChildCount; i++) children.Add(CaptureNode(t.GetChild(i).SceneObject, writer));
            node["children"] = children;
        }
        return node;
    }

    // "" for the root; child names joined by "/", with "#i" for a child whose name its siblings share.
    private static string? RelativePath(SceneObject root, SceneObject target)
    {
        if (target == root) return "";
        var segments = new List<string>();
        // Climbs from the target to the root, collecting segments from the leaf upwards, which is
        // why they are reversed before joining.
        for (var t = target.Transform; t != root.Transform;)
        {
            var parent = t.Parent;
            if (parent is null) return null; // outside the tree
            int sameName = 0;
            for (int i = 0; i < parent.ChildCount; i++) if (parent.GetChild(i).SceneObject.Name == t.SceneObject.Name) sameName++;
            // Among siblings A, B, A the last A is written as "#2" and B by name. Names that start
            // with '#' or contain '/' also use the position, as ResolvePath would misread them.
            segments.Add(sameName == 1 && !t.SceneObject.Name.StartsWith('#') && !t.SceneObject.Name.Contains('/')
                ? t.SceneObject.Name
                : "#" + t.GetSiblingIndex().ToString(System.Globalization.CultureInfo.InvariantCulture));
            t = parent;
        }
        segments.Reverse();
        return string.Join("/", segments);
    }

    /// <summary>Finds a descendant by a relative path as written by templates ("" is <paramref name="root"/>).</summary>
    public static SceneObject? ResolvePath(SceneObject root, string path)
    {
        if (path.Length == 0 || path == ".") return root;
        var t = root.Transform;
        foreach (var segment in path.Split('/'))
        {
            // Empty segments are skipped, so "/A//B" finds the same object as "A/B".
            if (segment.Length == 0) continue;
            Transform? next = null;
            // NumberStyles.None allows digits only: "#2" is a position, while "#x" or "#-1" is
            // looked up as a name. A position past the last child gives null without trying the
            // name.
            if (segment[0] == '#' && int.TryParse(segment.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
            {
                if (index < t.ChildCount) next = t.GetChild(index);
            }
            else
            {
                // The first child with the name wins.
                for (int i = 0; i < t.ChildCount; i++)
                    if (t.GetChild(i).SceneObject.Name == segment) { next = t.GetChild(i); break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t.SceneObject;
    }

    // ---- instantiating ----

    /// <summary>
    /// Builds a new object tree from the template under <paramref name="parent"/> (null: a root of the active scene or
    /// of the scene being built). Throws <see cref="TemplateException"/>, leaving nothing behind, when a field cannot be read.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, IAssetResolver? assets = null)
        => BuildAll(Source, [_root], parent, roots => path => ResolvePath(roots[0], path), _externals, assets)[0];

    // Builds every root node inactive, reads transforms and fields (all objects exist by then, so references resolve
    // at once), then activates the roots. On failure everything built is destroyed and the error names the place.
    internal static List<SceneObject> BuildAll(string source, IReadOnlyList<JsonObject> nodes, Transform? parent,
        Func<List<SceneObject>, Func<string, SceneObject?>> resolverFor, IReadOnlyList<object?>? externals, IAssetResolver? assets)
    {
        var host = EngineHost.Current;
        // Component fields wait here because a reference may point to an object that is created
        // later in the tree.
        var pending = new List<(Component Component, JsonObject? Fields, string Where, bool Enabled)>();
        var roots = new List<SceneObject>(nodes.Count);
        try
        {
            // All roots must exist before the resolver is made, since a scene's references may go
            // from one root to another.
            foreach (var node in nodes) roots.Add(Build(node, parent, "", pending, externals, isRoot: true));
            var reader = new FieldReader(source, resolverFor(roots), externals, assets ?? host.AssetResolver, host.Console);
            // Nodes and roots share their index here and in the activation loop, so both lists
            // must stay in the same order.
            for (int i = 0; i < nodes.Count; i++) ReadTransforms(nodes[i], roots[i], reader, "");
            foreach (var (component, fields, where, enabled) in pending)
            {
                if (fields is not null) reader.ReadFields(component, fields, where);
                // Components are switched off only after their fields are read, so an "enabled"
                // value always has the last word.
                if (!enabled) component.Enabled = false;
            }
        }
        catch (Exception e)
        {
            foreach (var r in roots) EngineObject.DestroyImmediate(r);
            // A TemplateException already names the place and is passed on unchanged; anything
            // else, such as an exception from a component, is wrapped with the source.
            if (e is TemplateException) throw;
            throw new TemplateException(source, "instantiation failed: " + e.Message, e);
        }
        // A separate loop, so that hooks run by the first activation already find the other roots
        // with their fields set.
        for (int i = 0; i < nodes.Count; i++)
        {
            bool active = nodes[i]["active"] is not { } a || a.GetValue<bool>();
            // A hook of an earlier root may have destroyed this one, hence the test for being
            // alive.
            if (active && roots[i].IsAlive()) roots[i].SetActive(true);
        }
        return roots;
    }

    /// <summary>
    /// Creates one object with its components and recurses into the children, adding to "pending"
    /// in parent-first order. It relies on CheckNode for names, types and value kinds.
    /// </summary>
    private static SceneObject Build(JsonObject node, Transform? parent, string where, List<(Component, JsonObject?, string, bool)> pending,
        IReadOnlyList<object?>? externals, bool isRoot)
    {
        var kind = KindOf(node);
        var o = new SceneObject((string)node["name"]!, kind.TransformType);
        // Built inactive: creation hooks wait until every field is set.
        o.SetActive(false);
        // Attached without keeping the world position, so the local values read later apply
        // relative to the parent.
        if (parent is not null) o.Transform.SetParent(parent, worldPositionStays: false);
        if (node["layer"] is { } layer) o.Layer = layer.GetValue<int>();
        if (node["tag"] is { } tag) o.Tag = tag.GetValue<string>();
        // The place used in messages: a root starts with its own name, a child has the joined
        // path, as in "Player/Arm: components[0] (Name)".
        var here = where.Length == 0 ? o.Name : where;
        if (node["components"] is JsonArray components)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var cn = (JsonObject)components[i]!;
                Type? type;
                // An index taken from the outside list for clones; otherwise the registered name
                // is looked up again, having been found once during the check.
                if (cn[TypeRefKey] is { } typeRef) type = (Type)externals![typeRef.GetValue<int>()]!;
                else ComponentRegistry.TryGetType((string)cn["type"]!, out type);
                var c = o.AddComponent(type!);
                bool enabled = cn["enabled"] is not { } en || en.GetValue<bool>();
                pending.Add((c, cn["fields"] as JsonObject, $"{here}: components[{i}] ({type.Name})", enabled));
            }
        }
        if (node["children"] is JsonArray children)
        {
            for (int i = 0; i < children.Count; i++)
            {
                var cn = (JsonObject)children[i]!;
                Build(cn, o.Transform, here + "/" + (string)cn["name"]!, pending, externals, isRoot: false);
            }
        }
        // A root is left inactive for BuildAll to switch on; a child gets its own flag now.
        if (!isRoot)
        {
            bool active = node["active"] is not { } a || a.GetValue<bool>();
            if (active) o.SetActive(true); // stays inactive in the hierarchy until the root activates
        }
        return o;
    }

    /// <summary>
    /// Walks the JSON and the built objects side by side. It runs before component fields are read,
    /// so a field reader already finds transforms in place.
    /// </summary>
    private static void ReadTransforms(JsonObject node, SceneObject o, FieldReader reader, string where)
    {
        var here = where.Length == 0 ? o.Name : where;
        var kind = KindOf(node);
        if (node[kind.Key] is JsonObject tn)
        {
            var t = o.Transform;
            var at = here + ": " + kind.Key;
            // A missing or null value leaves what the new transform already has.
            if (tn["position"] is { } p) t.LocalPosition = reader.Read<Vector3>(p, at + ".position");
            if (tn["rotation"] is { } r) t.LocalRotation = reader.ReadRotation(r, at + ".rotation");
            if (tn["scale"] is { } s) t.LocalScale = reader.Read<Vector3>(s, at + ".scale");
            // A kind with its own reader takes over the remaining keys; the plain way sets
            // serialized fields by name.
            if (kind.Reader is not null) kind.Reader(t, tn, reader);
            else reader.ReadFields(t, tn, at);
        }
        if (node["children"] is JsonArray children)
        {
            var tr = o.Transform;
            // Children are paired by position, not by name, because siblings may share one. This
            // depends on Build having created them in array order.
            for (int i = 0; i < children.Count && i < tr.ChildCount; i++)
            {
                var cn = (JsonObject)children[i]!;
                ReadTransforms(cn, tr.GetChild(i).SceneObject, reader, here + "/" + (string)cn["name"]!);
            }
        }
    }

    /// <summary>
    /// Looks for the special transform keys first and falls back to the default kind, so a node
    /// without any transform key still gets a plain transform.
    /// </summary>
    private static TransformKinds.Kind KindOf(JsonObject node)
    {
        foreach (var kind in TransformKinds.All)
            if (kind.Key != TransformKinds.DefaultKey && node.ContainsKey(kind.Key)) return kind;
        TransformKinds.TryGet(TransformKinds.DefaultKey, out var plain);
        return plain;
    }

    // ---- checking ----

    internal static JsonObject ParseObject(string json, string source)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: _parseOptions);
        }
        catch (JsonException e)
        {
            throw new TemplateException(source, "not valid JSON: " + e.Message, e);
        }
        // Arrays, plain values and the text "null" are valid JSON but are refused here.
        return node as JsonObject ?? throw new TemplateException(source, "the top level must be a JSON object");
    }

    /// <summary>
    /// Checks a node and its descendants before any object is created, and throws at the first
    /// problem. Build casts without further tests, so a key that Build starts to use needs its
    /// check here.
    /// </summary>
    internal static void CheckNode(JsonNode? n, string source, string where, IReadOnlyList<object?>? externals = null)
    {
        if (n is not JsonObject node) throw new TemplateException(source, (where.Length == 0 ? "root" : where) + ": a node must be an object");
        if (FieldReader.Kind(node["name"]) != JsonValueKind.String) throw new TemplateException(source, (where.Length == 0 ? "root" : where) + ": \"name\" must be a string");
        var name = (string)node["name"]!;
        var here = where.Length == 0 ? name : where;
        TemplateException Bad(string reason) => new(source, here + ": " + reason);

        // ContainsKey separates a missing key, which is fine, from an explicit null, which has
        // kind Null and is refused; the checks below work the same way.
        if (node.ContainsKey("active") && FieldReader.Kind(node["active"]) is not (JsonValueKind.True or JsonValueKind.False)) throw Bad("\"active\" must be true or false");
        if (node.ContainsKey("layer") && (!FieldReader.Integer(node["layer"], out long layer) || layer is < 0 or > 31)) throw Bad("\"layer\" must be an integer 0..31");
        if (node.ContainsKey("tag") && FieldReader.Kind(node["tag"]) != JsonValueKind.String) throw Bad("\"tag\" must be a string");
        // Counts transform keys of all kinds. None is allowed and means the default; two would
        // leave it open which one KindOf picks.
        int kinds = 0;
        foreach (var kind in TransformKinds.All)
        {
            if (!node.ContainsKey(kind.Key)) continue;
            kinds++;
            if (node[kind.Key] is not JsonObject) throw Bad($"\"{kind.Key}\" must be an object");
        }
        if (kinds > 1) throw Bad("a node has one transform");
        if (node.ContainsKey("components"))
        {
            if (node["components"] is not JsonArray components) throw Bad("\"components\" must be an array");
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not JsonObject c) throw Bad($"components[{i}] must be an object");
                Type? type;
                // The type-index form counts only when an outside list was given. Without one, the
                // key is ignored and "type" is required.
                if (externals is not null && c.ContainsKey(TypeRefKey))
                {
                    if (!FieldReader.Integer(c[TypeRefKey], out long ix) || ix < 0 || ix >= externals.Count || externals[(int)ix] is not Type t)
                        throw Bad($"components[{i}]: bad type reference");
                    type = t;
                }
                else
                {
                    if (FieldReader.Kind(c["type"]) != JsonValueKind.String) throw Bad($"components[{i}]: \"type\" must be a string");
                    var typeName = (string)c["type"]!;
                    // Looked up when the text is checked, so component types must be registered
                    // before a template naming them is parsed.
                    if (!ComponentRegistry.TryGetType(typeName, out type)) throw Bad($"components[{i}]: component type '{typeName}' is not registered");
                }
                if (typeof(Transform).IsAssignableFrom(type)) throw Bad($"components[{i}]: a transform goes under its own key, not in components");
                if (c.ContainsKey("fields") && c["fields"] is not JsonObject) throw Bad($"components[{i}]: \"fields\" must be an object");
                if (c.ContainsKey("enabled") && FieldReader.Kind(c["enabled"]) is not (JsonValueKind.True or JsonValueKind.False)) throw Bad($"components[{i}]: \"enabled\" must be true or false");
            }
        }
        if (node.ContainsKey("children"))
        {
            if (node["children"] is not JsonArray children) throw Bad("\"children\" must be an array");
            for (int i = 0; i < children.Count; i++)
            {
                // Only for the message path: a child without a usable name is shown by position,
                // as in "Player/#2", and the recursive call then reports what is wrong with it.
                var childName = children[i] is JsonObject co && FieldReader.Kind(co["name"]) == JsonValueKind.String ? (string)co["name"]! : "#" + i;
                CheckNode(children[i], source, here + "/" + childName, externals);
            }
        }
    }
}
