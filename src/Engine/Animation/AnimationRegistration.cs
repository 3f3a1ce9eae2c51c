/*
 * Hooks the animation types into the engine's registries for components, field values and assets.
 * The module initializer calls Register, which does its work once per process; after that the
 * registries call back into the private Read and Write methods here. The curve pair converts
 * between JSON nodes and AnimationCurve, while the asset readers turn an asset's bytes into a
 * skeleton, controller or timeline. The controller and timeline readers log a TemplateException
 * and answer null, so such a bad asset does not throw to the caller.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Engine.Archive;
using Engine.Rendering;
using Engine.Templates;

namespace Engine.Animation;

/// <summary>
/// Makes the animation types known when the assembly loads: the skeletal body and the director as template
/// components, and typed reads of skeletons, animator controllers and timelines from archives and built-in resources.
/// </summary>
public static class AnimationRegistration
{
    /// <summary>
    /// 0 until the first Register call, then 1 for the life of the process.
    /// </summary>
    private static int _done;

    // A library initializer on purpose, as for the UI and world types: content must know these without a set-up call.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        // The atomic exchange lets a single caller see 0, so an explicit call after the module
        // initializer, or a racing one, registers nothing twice.
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        ComponentRegistry.RegisterOrLog(nameof(AnimationRegistration),
        [
            typeof(SkeletonAnimation), typeof(PlayableDirector), typeof(Animation), typeof(Animator),
        ]);
        // Lets a component or asset field of type AnimationCurve be read from and written to
        // template JSON as a bare key array.
        FieldValueKinds.Register(typeof(AnimationCurve), ReadCurve, WriteCurve);
        AssetReaders.Register(typeof(SkeletonData), ReadSkeleton);
        AssetReaders.Register(typeof(AnimatorController), ReadController);
        AssetReaders.Register(typeof(TimelineAsset), ReadTimeline);
    }

    // A curve is its keys: [[time, value], ...] or [[time, value, inTangent, outTangent], ...].
    private static object? ReadCurve(FieldReader reader, JsonNode? node, string where)
    {
        // A JSON null becomes a null curve, whereas an empty array becomes a curve without keys.
        if (node is null) return null;
        var items = node as JsonArray ?? throw reader.Fail(where, "expected an array of keys");
        var keys = new Keyframe[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            // The index goes into the error path, so a bad third key is reported at where + "[2]".
            var k = items[i] as JsonArray ?? throw reader.Fail(where + "[" + i + "]", "expected [time, value] or [time, value, in, out]");
            if (k.Count != 2 && k.Count != 4) throw reader.Fail(where + "[" + i + "]", "expected [time, value] or [time, value, in, out]");
            var a = reader.Floats(k, k.Count, where + "[" + i + "]");
            keys[i] = k.Count == 4 ? new Keyframe(a[0], a[1], a[2], a[3]) : new Keyframe(a[0], a[1]);
        }
        return new AnimationCurve(keys);
    }

    private static JsonNode WriteCurve(object value)
    {
        var keys = new JsonArray();
        // All four numbers are written even for a key authored with two: [0, 1] comes back as [0,
        // 1, 0, 0], which ReadCurve turns into the same key.
        foreach (var k in ((AnimationCurve)value).Keys) keys.Add(new JsonArray(k.time, k.value, k.inTangent, k.outTangent));
        return keys;
    }

    /// <summary>
    /// The callback resolves each image the skeleton names: first as a sibling that loads as a
    /// Texture2D, then by decoding the sibling's raw bytes into a texture named after the file. It
    /// returns null when neither is found.
    /// </summary>
    private static object? ReadSkeleton(AssetReadContext c) => SkeletonJson.Read(TextAsset.DecodeUtf8Public(c.Bytes), c.Key, key =>
        c.LoadSibling(key, typeof(Texture2D)) as Texture2D
        ?? (c.ReadSibling(key) is { } bytes ? Texture2D.FromImageBytes(Path.GetFileNameWithoutExtension(key), bytes) : null));

    // {"clips": [animation clips]}
    private static object? ReadController(AssetReadContext c)
    {
        try
        {
            // Valid JSON with another root, such as an array, becomes a TemplateException and so
            // ends in the catch below.
            var node = JsonNode.Parse(TextAsset.DecodeUtf8Public(c.Bytes)) as JsonObject
                ?? throw new TemplateException(c.Key, "not a JSON object");
            // Falls back to a console of its own, so a controller can also be read while no engine
            // host is current.
            var console = EngineHost.CurrentOrNull?.Console ?? new EngineConsole();
            // The controller is named after its key without folder or extension: "anim/hero.json"
            // gives "hero".
            var controller = new AnimatorController { Name = Path.GetFileNameWithoutExtension(c.Key) };
            new FieldReader(c.Key, _ => null, null, null, console).ReadFields(controller, node, "controller");
            return controller;
        }
        catch (TemplateException e)
        {
            AssetReaders.Loger("AnimationRegistration.ReadController():" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The key is passed along with the text; a TemplateException from the parse is logged and the
    /// asset reads as null.
    /// </summary>
    private static object? ReadTimeline(AssetReadContext c)
    {
        try { return TimelineAsset.Parse(TextAsset.DecodeUtf8Public(c.Bytes), c.Key); }
        catch (TemplateException e)
        {
            AssetReaders.Loger("AnimationRegistration.ReadTimeline():" + e.Message);
            return null;
        }
    }
}
