using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Client.Core;
using Engine;
using Engine.Archive;
using Engine.Templates;
using Engine.Ui;
using Engine.Rendering;

namespace Client.Assets;

/// <summary>
/// Teaches the archive layer the engine's own object types: templates load as <see cref="Template"/> and
/// instantiate into scene objects; textures, sprites and audio clips load as the engine's types; stepped loads wait
/// with the engine's end-of-frame token. Main thread, once at start.
/// </summary>
public static class EngineAssets
{
    private static bool _installed;

    public static void Install(EngineHost iHost)
    {
        AssetRoutines.EndOfFrame = static () => WaitForEndOfFrame.Instance;
        AssetReaders.TemplateType = typeof(Template);
        AssetReaders.SceneType = typeof(SceneFile);
        iHost.AssetResolver ??= new BundleAssetResolver();
        UseEngineTypesInFacade();
        if (_installed) return;
        _installed = true;
        AssetReaders.Register(typeof(Template), ReadTemplate);
        AssetReaders.Register(typeof(SceneFile), ReadScene);
        ObjectOps.Register(typeof(SceneFile), new PlainOps());
        UtilsIo.RegisterObjectKind(typeof(SceneFile), AssetFileType.Scene);
        AssetReaders.TemplateType = typeof(Template);
        AssetReaders.Register(typeof(Engine.Audio.AudioClip), c => new Engine.Audio.AudioClip(Path.GetFileNameWithoutExtension(c.Key), c.Bytes, Path.GetExtension(c.Key)));
        AssetReaders.Register(typeof(Texture2D), c => Texture2D.FromImageBytes(Path.GetFileNameWithoutExtension(c.Key), c.Bytes));
        AssetReaders.Register(typeof(Sprite), ReadSprite);
        AssetReaders.Register(typeof(Material), ReadMaterial);
        AssetReaders.Register(typeof(Font), c => Font.FromBytes(Path.GetFileNameWithoutExtension(c.Key), c.Bytes));
        ObjectOps.Register(typeof(Template), new TemplateOps(() => EngineHost.CurrentOrNull?.AssetResolver));
        ObjectOps.Register(typeof(EngineObject), new SceneObjectOps());
        ObjectOps.Register(typeof(Texture2D), new PlainOps());
        ObjectOps.Register(typeof(Sprite), new PlainOps());
        ObjectOps.Register(typeof(Engine.Audio.AudioClip), new PlainOps());
        ObjectOps.Register(typeof(Material), new MaterialOps());
        ObjectOps.Register(typeof(Font), new PlainOps());
        UtilsIo.RegisterObjectKind(typeof(Template), AssetFileType.Template);
        UtilsIo.RegisterObjectKind(typeof(SceneObject), AssetFileType.Template);
        UtilsIo.RegisterObjectKind(typeof(Engine.Audio.AudioClip), AssetFileType.Audio);
        UtilsIo.RegisterObjectKind(typeof(Texture2D), AssetFileType.Texture);
        UtilsIo.RegisterObjectKind(typeof(Sprite), AssetFileType.Sprite);
        UtilsIo.RegisterObjectKind(typeof(Material), AssetFileType.Mat);
        UtilsIo.RegisterObjectKind(typeof(Font), AssetFileType.Font);
        // Skeletons and animator controllers are animation assets; their readers live with the engine's animation.
        ObjectOps.Register(typeof(Engine.Animation.SkeletonData), new PlainOps());
        ObjectOps.Register(typeof(Engine.Animation.AnimatorController), new PlainOps());
        UtilsIo.RegisterObjectKind(typeof(Engine.Animation.SkeletonData), AssetFileType.Animation);
        UtilsIo.RegisterObjectKind(typeof(Engine.Animation.AnimatorController), AssetFileType.Animation);

        // UI components name their sprites and textures by asset key: those keys live in the bundles. A key the
        // bundles do not hold still goes to the loose-file resolvers (scenes opened from a folder).
        var looseSprite = UiAssets.SpriteResolver;
        var looseTexture = UiAssets.TextureResolver;
        UiAssets.SpriteResolver = key => (AbManager.HasInstance ? AbManager.LoadSync<Sprite>(key, iDefaultType: AssetFileType.Sprite) : null) ?? looseSprite(key);
        UiAssets.TextureResolver = key => (AbManager.HasInstance ? AbManager.LoadSync<Texture2D>(key, iDefaultType: AssetFileType.Texture) : null) ?? looseTexture(key);
        var looseSkeleton = Engine.Animation.SkeletonAssets.Resolver;
        Engine.Animation.SkeletonAssets.Resolver = key => (AbManager.HasInstance
            ? AbManager.LoadSync<Engine.Animation.SkeletonData>(key, iDefaultType: AssetFileType.Animation) : null) ?? looseSkeleton(key);
        // Font keys are also system font paths: only asset keys go to the bundles.
        var looseFont = UiAssets.FontResolver;
        UiAssets.FontResolver = key => (AbManager.HasInstance && key.StartsWith("Assets/", StringComparison.Ordinal)
            ? AbManager.LoadSync<Font>(key, iDefaultType: AssetFileType.Font) : null) ?? looseFont(key);
    }

    /// <summary>Back to the archive layer's own template type (tests that run without an engine host).</summary>
    public static void Uninstall()
    {
        AssetReaders.TemplateType = typeof(TemplateAsset);
        AssetReaders.SceneType = typeof(SceneAsset);
        AssetRoutines.EndOfFrame = static () => null;
        LoadingAssetsManager.ResetObjectTypes();
    }

    /// <summary>The facade's typed loads give the objects the UI uses, sharing the records of the UI's own loads.</summary>
    private static void UseEngineTypesInFacade()
    {
        LoadingAssetsManager.UseObjectType<Sprite>(AssetFileType.Sprite);
        LoadingAssetsManager.UseObjectType<Texture2D>(AssetFileType.Texture);
        LoadingAssetsManager.UseObjectType<Engine.Audio.AudioClip>(AssetFileType.Audio);
        LoadingAssetsManager.UseObjectType<Material>(AssetFileType.Mat);
        LoadingAssetsManager.UseObjectType<Font>(AssetFileType.Font);
    }

    private static readonly HashSet<string> _unknownShaders = new(StringComparer.Ordinal);

    private static object? ReadMaterial(AssetReadContext c) => ParseMaterial(Engine.Archive.TextAsset.DecodeUtf8Public(c.Bytes), c.Key);

    /// <summary>
    /// A material file: a shader name and properties (numbers, 4-number vectors or colours, texture keys). Texture
    /// keys load through the UI's texture path, so they share the UI's records. Null for text that is no JSON object;
    /// malformed JSON throws <see cref="System.Text.Json.JsonException"/>.
    /// </summary>
    public static Material? ParseMaterial(string text, string assetKey)
    {
        if (JsonNode.Parse(text, null, new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip }) is not JsonObject o)
            return null;
        string shaderName = o["shader"] is JsonValue sv && sv.TryGetValue<string>(out var sn) && sn.Length > 0 ? sn : Shader.DefaultUiName;
        var shader = Shader.Find(shaderName);
        if (shader is null)
        {
            // Its draws fall back to the default shader of their pass; say so once per name.
            lock (_unknownShaders)
                if (_unknownShaders.Add(shaderName)) Loger.Warning("EngineAssets::ReadMaterial():no shader \"" + shaderName + "\" (" + assetKey + "); drawn with the default");
        }
        var mat = new Material(shader ?? new Shader(shaderName)) { Name = Path.GetFileNameWithoutExtension(assetKey) };
        if (o["properties"] is not JsonObject props) return mat;
        foreach (var (name, node) in props)
        {
            switch (node)
            {
                case JsonValue v when v.TryGetValue<string>(out var key):
                    mat.SetTexture(name, UiAssets.LoadTexture(key));
                    break;
                case JsonValue v:
                    mat.SetFloat(name, v.GetValue<float>());
                    break;
                case JsonArray a when a.Count is >= 1 and <= 4:
                    var f = new float[4];
                    for (int i = 0; i < a.Count; i++) f[i] = a[i]!.GetValue<float>();
                    mat.SetVector(name, new Vector4(f[0], f[1], f[2], f[3]));
                    break;
            }
        }
        return mat;
    }

    private static object? ReadTemplate(AssetReadContext c)
    {
        try { return Template.Parse(Engine.Archive.TextAsset.DecodeUtf8Public(c.Bytes), c.Key); }
        catch (TemplateException e)
        {
            Loger.Error("EngineAssets::ReadTemplate():" + e.Message);
            return null;
        }
    }

    private static object? ReadScene(AssetReadContext c)
    {
        try { return SceneFile.Parse(Engine.Archive.TextAsset.DecodeUtf8Public(c.Bytes), c.Key); }
        catch (TemplateException e)
        {
            Loger.Error("EngineAssets::ReadScene():" + e.Message);
            return null;
        }
    }

    private static object? ReadSprite(AssetReadContext c)
    {
        if (c.LoadSibling(c.Key, typeof(Texture2D)) is not Texture2D tex) return null;
        var rect = new Rect(0, 0, tex.Width, tex.Height);
        Vector4 border = default;
        Vector2? pivot = null;
        float ppu = 100f;
        Texture2D? alpha = null;
        if (c.ReadSibling(c.Key + AssetReaders.SpriteSidecarSuffix) is { } side && JsonNode.Parse(side) is JsonObject o)
        {
            // The alpha-split companion: a plain file name beside the sprite's texture.
            if (o["alphaTexture"] is JsonValue av && av.TryGetValue<string>(out var rel) && rel.Length > 0 && rel != ".." && rel.IndexOfAny(['/', '\\']) < 0)
                alpha = c.LoadSibling(c.Key[..(c.Key.LastIndexOf('/') + 1)] + rel, typeof(Texture2D)) as Texture2D;
            if (o["rect"] is JsonArray r && r.Count == 4) rect = new Rect(r[0]!.GetValue<float>(), r[1]!.GetValue<float>(), r[2]!.GetValue<float>(), r[3]!.GetValue<float>());
            if (o["border"] is JsonArray b && b.Count == 4) border = new Vector4(b[0]!.GetValue<float>(), b[1]!.GetValue<float>(), b[2]!.GetValue<float>(), b[3]!.GetValue<float>());
            if (o["pivot"] is JsonArray p && p.Count == 2) pivot = new Vector2(p[0]!.GetValue<float>(), p[1]!.GetValue<float>());
            if (o["pixelsPerUnit"] is JsonValue v) ppu = v.GetValue<float>();
        }
        return new Sprite(Path.GetFileNameWithoutExtension(c.Key), tex, rect, border, pivot, ppu) { AlphaTexture = alpha };
    }

    /// <summary>Objects that only need a liveness flag set when their archive unloads them.</summary>
    private class PlainOps : IObjectOps
    {
        private readonly ConditionalWeakTable<object, object> _destroyed = new();
        public bool IsAlive(object iObj) => !_destroyed.TryGetValue(iObj, out _);
        public int GetInstanceId(object iObj) => RuntimeHelpers.GetHashCode(iObj);
        public virtual object? Clone(object iObj) => null;
        public void Destroy(object iObj) => _destroyed.AddOrUpdate(iObj, iObj);
        public void SetParent(object iObj, object? iParent) { }
        public void SetLocalPosition(object iObj, Vector3 iPosition) { }
    }

    /// <summary>A template's copy is a new scene object tree.</summary>
    private sealed class TemplateOps(Func<IAssetResolver?> iResolver) : PlainOps
    {
        public override object? Clone(object iObj)
        {
            try { return ((Template)iObj).Instantiate(null, iResolver()); }
            catch (TemplateException e)
            {
                Loger.Error("EngineAssets::Instantiate():" + e.Message);
                return null;
            }
        }
    }

    /// <summary>A material's copy is a material instance.</summary>
    private sealed class MaterialOps : PlainOps
    {
        public override object? Clone(object iObj) => new Material((Material)iObj);
    }

    private sealed class SceneObjectOps : IObjectOps
    {
        public bool IsAlive(object iObj) => iObj is EngineObject o && !o.IsDestroyed && !o.IsDestroyRequested;
        public int GetInstanceId(object iObj) => ((EngineObject)iObj).InstanceId;
        public object? Clone(object iObj) => iObj is SceneObject s ? EngineObject.Instantiate(s) : null;
        public void Destroy(object iObj) => EngineObject.Destroy((EngineObject)iObj);
        public void SetParent(object iObj, object? iParent)
        {
            var parent = iParent switch { Transform t => t, SceneObject s => s.Transform, Component c => c.Transform, _ => null };
            if (iObj is SceneObject o) o.Transform.SetParent(parent, false);
        }
        public void SetLocalPosition(object iObj, Vector3 iPosition) { if (iObj is SceneObject o) o.Transform.LocalPosition = iPosition; }
    }
}

/// <summary>Resolves asset keys written in templates through the bundle manager (blocking, default release policy).</summary>
public sealed class BundleAssetResolver : IAssetResolver
{
    private static readonly HashSet<Type> _types = new()
    {
        typeof(Texture2D), typeof(Sprite), typeof(Engine.Audio.AudioClip), typeof(Template), typeof(Material),
        typeof(Engine.Animation.SkeletonData), typeof(Engine.Animation.AnimatorController),
    };
    private readonly ConditionalWeakTable<object, string> _keys = new();

    public bool CanResolve(Type type) => _types.Contains(type);

    public object? Resolve(Type type, string key)
    {
        object? obj = type == typeof(Texture2D) ? AbManager.LoadSync<Texture2D>(key, iDefaultType: AssetFileType.Texture)
            : type == typeof(Sprite) ? AbManager.LoadSync<Sprite>(key, iDefaultType: AssetFileType.Sprite)
            : type == typeof(Engine.Audio.AudioClip) ? AbManager.LoadSync<Engine.Audio.AudioClip>(key, iDefaultType: AssetFileType.Audio)
            : type == typeof(Material) ? AbManager.LoadSync<Material>(key, iDefaultType: AssetFileType.Mat)
            : type == typeof(Engine.Animation.SkeletonData) ? AbManager.LoadSync<Engine.Animation.SkeletonData>(key, iDefaultType: AssetFileType.Animation)
            : type == typeof(Engine.Animation.AnimatorController) ? AbManager.LoadSync<Engine.Animation.AnimatorController>(key, iDefaultType: AssetFileType.Animation)
            // Template keys keep one record of the object type (as the manager's template loads do), so a template
            // loaded directly and one referenced from another template share it.
            : type == typeof(Template) ? AbManager.LoadSync<object>(key, iDefaultType: AssetFileType.Template) as Template : null;
        if (obj != null) _keys.AddOrUpdate(obj, key);
        return obj;
    }

    public string? GetKey(object asset) => _keys.TryGetValue(asset, out var k) ? k : null;
}

/// <summary>
/// The loading facade's scene object: its per-frame update drives every release count-down, and the facade's
/// stepped loads run as its routines.
/// </summary>
public sealed class LoadingAssetsDriver : GameSingleton<LoadingAssetsDriver>, IRoutineHost
{
    protected override void Awake()
    {
        base.Awake();
        LoadingAssetsManager.Instance.Host = this;
    }

    protected override void Update()
    {
        AssetClock.DeltaTime = Host.Time.DeltaTime;
        LoadingAssetsManager.Instance.Update();
    }

    void IRoutineHost.StartRoutine(IEnumerator iRoutine) => StartRoutine(iRoutine);
}
